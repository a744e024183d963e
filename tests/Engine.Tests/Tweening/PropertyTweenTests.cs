/*
 * Drives single tweens through a stepped world and compares the values they write with values
 * worked out by hand. Each test starts a tween, moves the clock with RunTo or Step, then reads the
 * variable, node or component being animated. The base class makes linear easing the default, so
 * half the time means half the distance unless a test picks another ease. End checks usually run
 * past the nominal end to show that the value stays there.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class PropertyTweenTests : TweenTestBase
{
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InOutQuad, 5f)]
    [InlineData(Ease.OutBack, 10.876975f)]
    public void At_half_time_the_value_follows_the_default_or_the_chosen_ease(Ease ease, float expected)
    {
        float byDefault = 0, chosen = 0;
        // The first tween takes its ease from the default in force when it is created. The default
        // is changed before any frame runs, so a tween that looked it up later would follow the
        // wrong curve.
        Tweens.DefaultEase = ease;
        Tween.To(() => byDefault, v => byDefault = v, 10f, 2f);
        // Picks a default that differs from the tested ease, so the second tween has to get its
        // curve from SetEase.
        Tweens.DefaultEase = ease == Ease.Linear ? Ease.OutBack : Ease.Linear;
        Tween.To(() => chosen, v => chosen = v, 10f, 2f).SetEase(ease);
        RunTo(1.0);
        // At half time InQuad gives 0.5² = 0.25 and so 2.5 of 10, and OutQuad gives 1 - 0.25 =
        // 0.75. OutBack overshoots: 1 - 2.70158 / 8 + 1.70158 / 4 = 1.0876975, hence a value above
        // the target.
        Assert.Equal(expected, byDefault, 3);
        Assert.Equal(expected, chosen, 3);
        RunTo(2.0);
        Assert.Equal(10f, byDefault, 4);
        Assert.Equal(10f, chosen, 4);
    }

    private sealed class Source
    {
        public float Volume;
    }

    [Theory]
    [InlineData("graphic alpha")]
    [InlineData("canvas group alpha")]
    [InlineData("material colour")]
    [InlineData("material float")]
    [InlineData("world move")]
    [InlineData("local move")]
    [InlineData("anchored move")]
    [InlineData("scale")]
    [InlineData("volume")]
    public void Each_kind_of_tween_is_half_way_at_half_time_and_ends_on_its_value(string kind)
    {
        var parent = new SceneObject("parent").Node;
        // The offset parent makes world and local positions differ. The world move runs from 100
        // to 110, so halfway it reads 105 in world space and 5 in local space.
        parent.LocalPosition = new Vector3(100, 0, 0);
        var node = new SceneObject("node").Node;
        node.SetParent(parent, false);
        var material = new Material("UI/Default");
        material.SetFloat("_Glow", 2f);
        var source = new Source { Volume = 0.2f };
        var ui = new SceneObject("ui", ui: true);
        var image = ui.AddComponent<Image>();
        var group = ui.AddComponent<CanvasGroup>();
        image.Alpha = 0;
        group.Alpha = 1;
        // Counts completions, so that a callback running twice is caught as well as one that never
        // runs.
        int completed = 0;

        (Tween tween, Func<float[]> read, float[] half, float[] end) c = kind switch
        {
            "graphic alpha" => (image.FadeTo(1f, 1f), () => [image.Alpha], [0.5f], [1f]),
            "canvas group alpha" => (group.FadeTo(0f, 1f), () => [group.Alpha], [0.5f], [0f]),
            // A colour the material has not set starts from white.
            "material colour" => (material.ColorTo("_Tint", new Color(0, 0, 1, 0), 1f),
                () => { var v = material.GetColor("_Tint", Color.Black); return [v.r, v.g, v.b, v.a]; },
                [0.5f, 0.5f, 1f, 0.5f], [0f, 0f, 1f, 0f]),
            "material float" => (material.FloatTo("_Glow", 4f, 1f), () => [material.GetFloat("_Glow")], [3f], [4f]),
            "world move" => (node.MoveTo(new Vector3(110, 20, 0), 1f), () => [node.Position.X, node.Position.Y, node.LocalPosition.X],
                [105f, 10f, 5f], [110f, 20f, 10f]),
            "local move" => (node.LocalMoveTo(new Vector3(0, 0, -8), 1f), () => [node.LocalPosition.Z, node.Position.X], [-4f, 100f], [-8f, 100f]),
            "anchored move" => (ui.Rect!.AnchoredMoveTo(new Vector2(40, -60), 1f), () => [ui.Rect!.AnchoredPosition.X, ui.Rect!.AnchoredPosition.Y],
                [20f, -30f], [40f, -60f]),
            "scale" => (node.ScaleTo(3f, 1f), () => [node.LocalScale.X, node.LocalScale.Y, node.LocalScale.Z], [2f, 2f, 2f], [3f, 3f, 3f]),
            // Volumes stay within 0..1 whatever they are asked to reach.
            "volume" => (Tween.FadeVolume(source, () => source.Volume, v => source.Volume = v, 1.8f, 1f), () => [source.Volume], [0.6f], [1f]),
            _ => throw new ArgumentException(kind),
        };
        // One switch arm is evaluated, so a single tween is started per case, and its callback is
        // attached before the first frame.
        c.tween.OnComplete(() => completed++);

        RunTo(0.5);
        // The arrays are compared element by element within a tolerance, since the values come
        // from summed float steps.
        Assert.Equal(c.half, c.read(), (x, y) => MathF.Abs(x - y) < 1e-3f);
        Assert.True(c.tween.IsPlaying);
        RunTo(1.5);
        Assert.Equal(c.end, c.read(), (x, y) => MathF.Abs(x - y) < 1e-4f);
        Assert.False(c.tween.IsActive);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(LoopType.BackAndForth, 4, 1.25, 7.5f)]
    [InlineData(LoopType.BackAndForth, 4, 1.75, 2.5f)]
    [InlineData(LoopType.BackAndForth, 4, 2.25, 2.5f)]
    [InlineData(LoopType.BackAndForth, 4, 4.5, 0f)]
    [InlineData(LoopType.BackAndForth, 3, 4.5, 10f)]
    [InlineData(LoopType.BackAndForth, -1, 101.25, 7.5f)]
    [InlineData(LoopType.Restart, 4, 1.25, 2.5f)]
    [InlineData(LoopType.Restart, 4, 3.75, 7.5f)]
    [InlineData(LoopType.Restart, 4, 4.5, 10f)]
    [InlineData(LoopType.Restart, -1, 100.25, 2.5f)]
    public void Loops_restart_or_turn_back_and_an_endless_loop_never_completes(LoopType type, int loops, double time, float expected)
    {
        // Cycles last 1 s. Back and forth, odd cycles counted from zero run in reverse: at 1.25
        // the tween is a quarter of the way back, at 7.5. Four such loops end at 0 and three end
        // at 10, while restarting loops end at 10.
        float x = 0;
        int completed = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetLoops(loops, type).OnComplete(() => completed++);
        RunTo(time);
        Assert.Equal(expected, x, 3);
        // With one-second cycles the loop count is also the total length in seconds; a negative
        // count never finishes.
        bool over = loops > 0 && time >= loops;
        Assert.Equal(over ? 1 : 0, completed);
        Assert.Equal(!over, t.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_tween_without_a_usable_duration_lands_on_its_end_value_in_the_first_frame(float duration)
    {
        float x = 0;
        int completed = 0, called = 0;
        Tween.To(() => x, v => x = v, 10f, duration).OnComplete(() => completed++);
        // The interval gets the same unusable duration, so the sequence must also pass it and run
        // its callback within the first frame.
        var seq = Tween.Sequence().AppendInterval(duration).AppendCallback(() => called++);
        W.Step(1, Frame);
        Assert.Equal(10f, x);
        Assert.Equal((1, 1), (completed, called));
        Assert.False(seq.IsActive);
        // Further frames must not run either callback again.
        W.Step(3, Frame);
        Assert.Equal((1, 1), (completed, called));
    }

    [Fact]
    public void A_delayed_tween_starts_from_the_value_it_finds_when_the_delay_is_over()
    {
        float x = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).SetDelay(0.5f);
        RunTo(0.25);
        Assert.Equal(0f, x);
        // The tween does not write during its delay, so this value stands and becomes the starting
        // point. At 1.0 s, halfway through the tween, x is 4 + (10 - 4) / 2 = 7.
        x = 4;
        RunTo(0.45);
        Assert.Equal(4f, x);
        RunTo(1.0);
        Assert.Equal(7f, x, 3);
        RunTo(1.6);
        Assert.Equal(10f, x);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_goes_on_from_there_when_played()
    {
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f);
        RunTo(0.5);
        t.Pause();
        RunTo(1.5);
        Assert.Equal(5f, x, 3);
        Assert.False(t.IsPlaying);
        t.Play();
        // The second spent paused does not count: the tween has played 0.5 + 0.25 s of its one
        // second, so x is 7.5.
        RunTo(1.75);
        Assert.Equal(7.5f, x, 3);
        Assert.True(t.IsPlaying);
    }

    /// <summary>
    /// The path starts at the node's own local position, the origin here, and totals 19 units. At
    /// 0.5 s it has covered 5: 3 along X, then 2 along Y. At 2.5 s it is past the end and rests on
    /// the last point.
    /// </summary>
    public static TheoryData<double, Vector3> PathCases => new()
    {
        // Segments of length 3, 4 and 12 in 1.9 s: an even 10 units per second along the path.
        { 0.15, new Vector3(1.5f, 0, 0) },
        { 0.5, new Vector3(3, 2, 0) },
        { 1.0, new Vector3(3, 4, 3) },
        { 1.85, new Vector3(3, 4, 11.5f) },
        { 2.5, new Vector3(3, 4, 12) },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_local_path_runs_through_its_points_at_an_even_speed(double time, Vector3 expected)
    {
        var parent = new SceneObject("parent").Node;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var node = new SceneObject("effect").Node;
        node.SetParent(parent, false);
        node.LocalPathTo([new Vector3(3, 0, 0), new Vector3(3, 4, 0), new Vector3(3, 4, 12)], 1.9f);
        RunTo(time);
        Assert.True(Vector3.Distance(expected, node.LocalPosition) < 1e-3f, $"{node.LocalPosition} at {time}");
        // The path is given in local space, so the world position must show the parent's offset on
        // top.
        Assert.True(Vector3.Distance(expected + parent.LocalPosition, node.Position) < 1e-3f);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_ends_quietly()
    {
        var obj = new SceneObject("white", ui: true);
        var image = obj.AddComponent<Image>();
        image.Alpha = 0;
        int completed = 0, updates = 0;
        var errors = new List<string>();
        // Collects just errors and exceptions, so other log messages do not fail the test.
        void OnLog(string text, string stack, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            var t = image.FadeTo(1f, 1f).OnComplete(() => completed++).OnUpdate(() => updates++);
            RunTo(0.5);
            EngineObject.Destroy(obj);
            W.Step(1, Frame);
            // Counted one frame after the destroy, which leaves open whether that frame still
            // updates; from here on the count must not change.
            int updatesAtDestroy = updates;
            RunTo(2.0);
            Assert.False(t.IsActive);
            Assert.Equal(0, completed);
            Assert.Equal(updatesAtDestroy, updates);
            Assert.Equal(0, TweenRunner.ForCurrentLoop().ActiveCount);
            // Unsubscribing in the finally block matters because the log event is static and would
            // otherwise keep this handler during later tests.
            Assert.Empty(errors);
        }
        finally { Log.MessageReceived -= OnLog; }
    }
}
