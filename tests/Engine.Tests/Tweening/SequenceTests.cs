/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline, and what happens
 * when they loop, complete, are killed or lose a target. Tests build a sequence, step the clock
 * with RunTo or Step, and compare animated values, callback counters or a journal with the
 * expected timeline. Appended steps follow one another, while joined ones share the start of the
 * step before. Steps have to be added before the sequence first runs, and a tween placed in a
 * sequence is controlled by it from then on.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    [Fact]
    public void The_update_screen_splash_fades_holds_and_calls_back_on_time_for_five_point_two_seconds()
    {
        var backdrop = new SceneObject("backdrop", ui: true);
        var white = new SceneObject("white", ui: true).AddComponent<Image>();
        var logo = new SceneObject("logo", ui: true);
        var health = new SceneObject("health", ui: true);
        health.SetActive(false);
        white.Alpha = 0;
        int swaps = 0, ends = 0;
        var splash = Tween.Sequence()
            .Append(white.FadeTo(1f, 1f))
            .AppendInterval(1f)
            .Append(white.FadeTo(0f, 0.4f))
            .AppendCallback(() => { logo.SetActive(false); health.SetActive(true); swaps++; })
            .Append(white.FadeTo(1f, 0.4f))
            .AppendInterval(1.2f)
            .Append(white.FadeTo(0f, 1f))
            .AppendInterval(0.2f)
            .AppendCallback(() => { backdrop.SetActive(false); ends++; });
        // 1 + 1 + 0.4 + 0.4 + 1.2 + 1 + 0.2 = 5.2; callbacks take no time.
        Assert.Equal(5.2f, splash.Duration, 5);

        // time, white alpha, logo shown, callbacks so far
        (double time, float alpha, bool logoShown, int swaps, int ends)[] checkpoints =
        [
            (0.5, 0.5f, true, 0, 0),
            (1.0, 1f, true, 0, 0),
            (1.5, 1f, true, 0, 0),
            (2.2, 0.5f, true, 0, 0),
            (2.35, 0.125f, true, 0, 0),
            (2.45, 0.125f, false, 1, 0),
            (2.6, 0.5f, false, 1, 0),
            (3.0, 1f, false, 1, 0),
            (3.95, 1f, false, 1, 0),
            (4.5, 0.5f, false, 1, 0),
            (5.0, 0f, false, 1, 0),
            (5.15, 0f, false, 1, 0),
            (5.25, 0f, false, 1, 1),
            (7.0, 0f, false, 1, 1),
        ];
        // The swap sits at 2.4 s, between a fade out and a fade in, and the end at 5.2 s. Both are
        // checked 0.05 s before and after. At 2.35 the fade out is 0.35 / 0.4 = 0.875 done,
        // leaving alpha 0.125; at 2.45 the fade in has reached the same 0.125.
        foreach (var c in checkpoints)
        {
            RunTo(c.time);
            Assert.True(MathF.Abs(c.alpha - white.Alpha) < 1e-3f, $"alpha {white.Alpha} at {c.time}");
            Assert.Equal(c.logoShown, logo.ActiveSelf);
            Assert.Equal(!c.logoShown, health.ActiveSelf);
            Assert.Equal((c.swaps, c.ends), (swaps, ends));
            Assert.Equal(c.ends == 0, splash.IsPlaying);
            Assert.Equal(c.ends == 0, backdrop.ActiveSelf);
        }
    }

    /// <summary>
    /// Hides the images, then builds an endless sequence that shows each one for 3 s and records
    /// each change. Hiding one image and showing the next fall on the same instant, so three images
    /// make a 9 s cycle.
    /// </summary>
    private static (Sequence show, List<string> journal) Slideshow(SceneObject[] images)
    {
        var journal = new List<string>();
        foreach (var image in images) image.SetActive(false);
        var show = Tween.Sequence();
        foreach (var image in images)
        {
            // The foreach variable is new in each round, so these callbacks keep their own image.
            show.AppendCallback(() => { image.SetActive(true); journal.Add("show " + image.Name); })
                .AppendInterval(3f)
                .AppendCallback(() => { image.SetActive(false); journal.Add("hide " + image.Name); });
        }
        show.SetLoops(-1, LoopType.Restart);
        return (show, journal);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)] // lands exactly on every show and hide
    public void An_endless_slideshow_shows_each_image_for_three_seconds_in_turn_and_stops_when_killed(float frame)
    {
        var images = new[] { new SceneObject("a"), new SceneObject("b"), new SceneObject("c") };
        var (show, journal) = Slideshow(images);
        // Stops at 29.5 s, between the tenth show at 27 s and its hide at 30 s. The small margin
        // absorbs rounding in the summed clock.
        while (W.Clock.Now < 29.5 - 1e-6)
        {
            W.Step(1, frame);
            double t = W.Clock.Now;
            // Must hold after each frame, also one landing on a switch, so the hide and the
            // following show have to run in the same frame.
            Assert.Single(images, i => i.ActiveSelf);
            double phase = t % 3;
            // Close to a switch, rounding may put the clock on either side of it, so which image
            // is shown is checked only away from the edges.
            if (phase > 0.05 && phase < 2.95) Assert.True(images[(int)(t / 3) % 3].ActiveSelf, $"at {t}");
        }
        var expected = new List<string>();
        // Ten shows, with a hide before each but the first, make 19 entries.
        for (int i = 0; i < 10; i++)
        {
            if (i > 0) expected.Add("hide " + images[(i - 1) % 3].Name);
            expected.Add("show " + images[i % 3].Name);
        }
        Assert.Equal(expected, journal);
        Assert.True(show.IsPlaying);

        show.Kill();
        // Killing does not run the pending hide, so the current image stays visible.
        var shown = images.Single(i => i.ActiveSelf);
        RunTo(W.Clock.Now + 10);
        Assert.Equal(expected, journal);
        Assert.True(shown.ActiveSelf);
        Assert.False(show.IsActive);
        Assert.Equal(0, TweenRunner.ForCurrentLoop().ActiveCount);
    }

    [Fact]
    public void A_long_frame_runs_every_step_it_passes_in_order_across_restarts()
    {
        // Raises the limit above the frame lengths used here, so that 10 s and 8.5 s reach the
        // sequence whole.
        W.Loop.Time.MaximumDeltaTime = 100;
        var (_, journal) = Slideshow([new SceneObject("a"), new SceneObject("b"), new SceneObject("c")]);
        W.Step(1, 10f);
        // Ten seconds cover the full 9 s cycle plus the first show of the next one.
        Assert.Equal(["show a", "hide a", "show b", "hide b", "show c", "hide c", "show a"], journal);
        journal.Clear();
        // The clock goes from 10 to 18.5 s, passing switches at 12, 15 and 18 s; the last one
        // starts the third cycle.
        W.Step(1, 8.5f);
        Assert.Equal(["hide a", "show b", "hide b", "show c", "hide c", "show a"], journal);
    }

    [Fact]
    public void A_restarted_sequence_begins_each_cycle_from_the_state_it_first_began_in()
    {
        var node = new SceneObject("n").Node;
        int stepsCompleted = 0;
        var seq = Tween.Sequence()
            .Append(node.LocalMoveTo(new Vector3(10, 0, 0), 1f))
            .Append(node.LocalMoveTo(new Vector3(10, 10, 0), 1f))
            .Append(node.ScaleTo(3f, 1f).OnComplete(() => stepsCompleted++))
            .SetLoops(2, LoopType.Restart);
        // Halfway through the third step: both moves are done and the scale is halfway from 1 to
        // 3.
        RunTo(2.5);
        Assert.True(Vector3.Distance(new Vector3(10, 10, 0), node.LocalPosition) < 1e-3f, node.LocalPosition.ToString());
        Assert.Equal(2f, node.LocalScale.X, 3);
        // Half a second into the second cycle the first move is again halfway from the origin, and
        // the scale is back at 1 although its step has not begun. Without that rewind the second
        // cycle would start from the end state of the first.
        RunTo(3.5);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), node.LocalPosition) < 1e-3f, node.LocalPosition.ToString());
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(1, stepsCompleted);
        RunTo(6.5);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
        Assert.Equal(new Vector3(3), node.LocalScale);
        // A step's own completion callback runs once per cycle, not once for the whole sequence.
        Assert.Equal(2, stepsCompleted);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_played_back_and_forth_runs_its_steps_backwards_and_its_callbacks_both_ways()
    {
        float x = 0;
        int passes = 0, completed = 0;
        var seq = Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 10f, 1f))
            .AppendCallback(() => passes++)
            .Append(Tween.To(() => x, v => x = v, 20f, 1f))
            .SetLoops(2, LoopType.BackAndForth)
            .OnComplete(() => completed++);
        (double time, float x, int passes)[] checkpoints = [(0.5, 5f, 0), (1.5, 15f, 1), (2.5, 15f, 1), (3.5, 5f, 2), (4.5, 0f, 2)];
        foreach (var c in checkpoints)
        {
            RunTo(c.time);
            Assert.True(MathF.Abs(c.x - x) < 1e-3f, $"{x} at {c.time}");
            Assert.Equal(c.passes, passes);
        }
        Assert.Equal(1, completed);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_joined_tween_plays_together_with_the_step_before_it()
    {
        var node = new SceneObject("n").Node;
        int passed = 0;
        var seq = Tween.Sequence()
            .Append(node.MoveTo(new Vector3(10, 0, 0), 1f))
            .Join(node.ScaleTo(3f, 0.5f))
            .AppendCallback(() => passed++);
        // The joined scale lasts 0.5 s inside the 1 s move, so it does not lengthen the sequence.
        Assert.Equal(1f, seq.Duration, 5);
        RunTo(0.25);
        Assert.Equal(2.5f, node.Position.X, 3);
        // The scale started together with the move and is halfway from 1 to 3 at 0.25 s.
        Assert.Equal(2f, node.LocalScale.X, 3);
        RunTo(0.95);
        Assert.Equal(3f, node.LocalScale.X, 3);
        // The callback follows the longer of the two tweens, not the joined one.
        Assert.Equal(0, passed);
        RunTo(1.05);
        Assert.Equal(1, passed);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completing_jumps_to_the_end_and_runs_the_callbacks_once(bool byKill)
    {
        var image = new SceneObject("i", ui: true).AddComponent<Image>();
        image.Alpha = 0;
        int passed = 0, completed = 0;
        var seq = Tween.Sequence()
            .Append(image.FadeTo(1f, 1f))
            .AppendCallback(() => passed++)
            .Append(image.FadeTo(0.2f, 1f))
            .OnComplete(() => completed++);
        RunTo(0.5);
        // Both calls must jump over the remaining steps to the last value, running the skipped
        // callback on the way.
        if (byKill) seq.Kill(complete: true);
        else seq.Complete();
        Assert.Equal(0.2f, image.Alpha, 5);
        Assert.Equal((1, 1), (passed, completed));
        Assert.False(seq.IsActive);
        // Time passing afterwards must change nothing and run nothing again.
        RunTo(3);
        Assert.Equal(0.2f, image.Alpha, 5);
        Assert.Equal((1, 1), (passed, completed));
    }

    [Fact]
    public void Completing_an_endless_tween_finishes_its_current_cycle()
    {
        float x = 0;
        int completed = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetLoops(-1, LoopType.BackAndForth).OnComplete(() => completed++);
        // At 2.25 s the third cycle is running, which goes forward, so completing lands on 10.
        RunTo(2.25);
        t.Complete();
        Assert.Equal(10f, x);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Killing_by_target_stops_its_tweens_where_they_are_without_completing_and_leaves_others()
    {
        var a = new SceneObject("a").Node;
        var b = new SceneObject("b").Node;
        int completedA = 0, completedB = 0;
        a.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completedA++);
        a.ScaleTo(3f, 1f).OnComplete(() => completedA++);
        b.MoveTo(new Vector3(0, 10, 0), 1f).OnComplete(() => completedB++);
        RunTo(0.5);
        // Returns the number of tweens stopped: the move and the scale of a. A second call finds
        // none left.
        Assert.Equal(2, Tween.KillTarget(a));
        RunTo(2);
        // The values stay where they were at 0.5 s, halfway, and neither completion callback runs.
        Assert.Equal(new Vector3(5, 0, 0), a.Position);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.Equal(new Vector3(0, 10, 0), b.Position);
        Assert.Equal((0, 1), (completedA, completedB));
        Assert.Equal(0, Tween.KillTarget(a));
    }

    [Fact]
    public void A_sequence_goes_on_past_a_step_whose_target_was_destroyed()
    {
        var obj = new SceneObject("white", ui: true);
        var image = obj.AddComponent<Image>();
        int after = 0;
        var seq = Tween.Sequence().Append(image.FadeTo(0f, 1f)).AppendCallback(() => after++);
        RunTo(0.5);
        EngineObject.Destroy(obj);
        // The fade would have ended at 1 s; the callback behind it must still run although the
        // fade lost its target.
        RunTo(1.5);
        Assert.Equal(1, after);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_callback_that_kills_its_own_sequence_stops_it_before_the_next_step()
    {
        float x = 0;
        int later = 0;
        // Declared first so the callback can refer to it; it is assigned before any frame can run
        // the callback.
        Sequence? seq = null;
        seq = Tween.Sequence()
            .AppendCallback(() => seq!.Kill())
            .AppendCallback(() => later++)
            .Append(Tween.To(() => x, v => x = v, 10f, 1f));
        // Both callbacks sit at time zero, so the kill has to take effect in the middle of a
        // frame, before the next step is reached.
        RunTo(1.5);
        Assert.Equal(0, later);
        Assert.Equal(0f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_refuses_changes_that_would_break_its_timeline()
    {
        float x = 0;
        var endless = Tween.To(() => x, v => x = v, 1f, 1f).SetLoops(-1);
        // An endless tween has no end after which a following step could be placed.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(endless));

        var inner = Tween.To(() => x, v => x = v, 1f, 1f);
        var seq = Tween.Sequence().Append(inner);
        // Once appended, the tween belongs to that sequence: it cannot join another, be killed
        // alone or change its loops.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(inner));
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        Assert.Throws<InvalidOperationException>(() => inner.SetLoops(2));

        W.Step(1, Frame);
        // The first frame has started the sequence, so its timeline can no longer grow.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        var ran = Tween.To(() => x, v => x = v, 1f, 1f);
        W.Step(1, Frame);
        // A tween that has already run on its own cannot be placed on a timeline either.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(ran));
    }
}
