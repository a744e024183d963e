/*
 * Checks clip playback by stepping a test world through time and comparing the node's x, the
 * state's flags and the logged events. ClipFixture builds clips with one key a second along x, so
 * the expected positions are plain linear interpolation. The test world is created first in each
 * test, and its Step advances the players although nothing hands it to them. States are reached
 * through the player's name indexer, while PlayQueued returns separate copies that also sit in
 * States until they end or are stopped.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class AnimationTests
{
    // Keys at 0, 1, 2 s: x = 0, 10, 30, so that a pass backwards reads differently from one forwards.
    [Theory]
    [InlineData(WrapMode.Once, 0.5f, 5f, true)]
    [InlineData(WrapMode.Once, 1.0f, 10f, true)]
    [InlineData(WrapMode.Once, 1.5f, 20f, true)]
    [InlineData(WrapMode.Once, 2.5f, 30f, false)]
    [InlineData(WrapMode.Default, 1.5f, 20f, true)]
    [InlineData(WrapMode.Default, 2.5f, 30f, false)]
    [InlineData(WrapMode.Loop, 1.5f, 20f, true)]
    [InlineData(WrapMode.Loop, 2.5f, 5f, true)]
    [InlineData(WrapMode.Loop, 3.0f, 10f, true)]
    [InlineData(WrapMode.PingPong, 2.5f, 20f, true)]
    [InlineData(WrapMode.PingPong, 3.5f, 5f, true)]
    [InlineData(WrapMode.PingPong, 4.5f, 5f, true)]
    [InlineData(WrapMode.ClampForever, 1.5f, 20f, true)]
    [InlineData(WrapMode.ClampForever, 3.0f, 30f, true)]
    public void A_clip_samples_at_its_keys_and_between_them_as_its_wrap_mode_says(WrapMode mode, float elapsed, float x, bool playing)
    {
        // The clip lasts 2 s. Loop at 2.5 s is at 0.5 s again, so x is 5; PingPong at 2.5 s is on
        // its way back at 1.5 s, so x is 20. Once and ClampForever both hold 30 past the end, but
        // only ClampForever stays enabled.
        using var w = new TestWorld();
        var anim = ClipFixture.Player(ClipFixture.MoveX("move", mode, "", 0, 10, 30));
        Assert.True(anim.Play("move"));
        // Each elapsed value is a whole multiple of 0.25, so the cast loses nothing: 2.5 s becomes
        // 10 steps.
        w.Step((int)(elapsed / 0.25f), 0.25f);
        Assert.Equal(x, anim.Node.LocalPosition.X, 3);
        Assert.Equal(playing, anim["move"]!.Enabled);
    }

    [Fact]
    public void A_cross_fade_moves_the_weights_linearly_and_stops_the_faded_state()
    {
        using var w = new TestWorld();
        // Both clips hold still, so x depends on the weights alone: 0 * wa + 8 * wb, which is 2
        // when b has a quarter.
        var anim = ClipFixture.Player(ClipFixture.MoveX("a", WrapMode.Loop, "", 0, 0), ClipFixture.MoveX("b", WrapMode.Loop, "", 8, 8));
        anim.Play("a");
        w.Step();
        anim.CrossFade("b", 1f);
        var a = anim["a"]!;
        var b = anim["b"]!;
        (float elapsed, float wa, float wb, float x)[] rows = [(0.25f, 0.75f, 0.25f, 2f), (0.5f, 0.5f, 0.5f, 4f), (0.75f, 0.25f, 0.75f, 6f)];
        float t = 0;
        foreach (var (elapsed, wa, wb, x) in rows)
        {
            // The rows give time since the fade began, so each step covers only the difference
            // from the row before.
            w.Step(1, elapsed - t);
            t = elapsed;
            Assert.Equal(wa, a.Weight, 3);
            Assert.Equal(wb, b.Weight, 3);
            Assert.Equal(x, anim.Node.LocalPosition.X, 3);
        }
        // This step completes the one-second fade, and the state that reached zero weight is
        // switched off.
        w.Step(1, 0.25f);
        Assert.False(a.Enabled);
        Assert.Equal(1f, b.Weight);
        // A cross-fade to a state that plays already does not restart it.
        float before = b.Time;
        anim.CrossFade("b", 0.5f);
        w.Step(1, 0.25f);
        Assert.Equal(before + 0.25f, b.Time, 4);
    }

    [Fact]
    public void A_queued_play_now_restarts_a_clip_over_itself_with_a_fresh_state()
    {
        using var w = new TestWorld();
        var anim = ClipFixture.Player(ClipFixture.MoveX("attack", WrapMode.Once, "", 0, 10));
        anim.Play("attack");
        w.Step(2, 0.25f);
        var original = anim["attack"]!;
        Assert.Equal(0.5f, original.Time, 4);

        // PlayNow switches the original off at once, before any step, and hands back a copy that
        // starts at 0.
        var fresh = anim.PlayQueued("attack", QueueMode.PlayNow)!;
        Assert.NotSame(original, fresh);
        Assert.Equal(0f, fresh.Time);
        Assert.False(original.Enabled);
        w.Step(1, 0.25f);
        // A quarter of the way from 0 to 10 is 2.5. The original, left at 0.5 s, would have given
        // 5, so it no longer takes part in the pose.
        Assert.Equal(2.5f, anim.Node.LocalPosition.X, 3);
        // A second one restarts it again; the copy it replaces goes.
        var again = anim.PlayQueued("attack", QueueMode.PlayNow)!;
        w.Step(1, 0.25f);
        Assert.DoesNotContain(fresh, anim.States);
        Assert.Equal(0.25f, again.Time, 4);
        // Four more steps bring the copy to 1.25 s, past its one-second end, and a finished copy
        // is removed from States.
        w.Step(4, 0.25f);
        Assert.DoesNotContain(again, anim.States);
        Assert.False(anim.IsPlaying);
        Assert.Null(anim.PlayQueued("missing", QueueMode.PlayNow));
    }

    [Fact]
    public void Stopping_a_state_by_name_drops_its_queued_copies()
    {
        using var w = new TestWorld();
        var anim = ClipFixture.Player(ClipFixture.MoveX("a", WrapMode.Once, "", 0, 10), ClipFixture.MoveX("b", WrapMode.Once, "", 20, 30));
        anim.Play("a");
        var queued = anim.PlayQueued("b")!;
        anim.Stop("b");
        // Two seconds are enough for a to end at 1 s and for a queued b to follow. x resting at 10
        // rather than somewhere in 20 to 30 shows that b did not run.
        w.Step(8, 0.25f);
        Assert.False(queued.Enabled);
        Assert.DoesNotContain(queued, anim.States);
        Assert.Equal(10f, anim.Node.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 10, "start,mid,end,start,mid,end,start,mid")]
    [InlineData(WrapMode.Once, 10, "start,mid,end")]
    [InlineData(WrapMode.ClampForever, 10, "start,mid,end")]
    [InlineData(WrapMode.PingPong, 10, "start,mid,end,mid,start,mid")]
    public void Events_fire_once_per_pass_including_the_clip_end_and_the_wrap(WrapMode mode, int quarterSeconds, string expected)
    {
        // Ten quarter steps make 2.5 s of a one-second clip. Loop fires end and start together at
        // each wrap, while PingPong fires the event at a turning point once, not once for each
        // direction.
        using var w = new TestWorld();
        var clip = ClipFixture.MoveX("walk", mode, "", 0, 1);
        // The events are added out of time order on purpose; they must still fire by their times.
        clip.AddEvent(new AnimationEvent(1f, "OnStep", "end"));
        clip.AddEvent(new AnimationEvent(0f, "OnStep", "start"));
        clip.AddEvent(new AnimationEvent(0.5f, "OnStep", "mid"));
        var anim = ClipFixture.Player(clip);
        var log = anim.SceneObject.AddComponent<EventLog>();
        anim.Play("walk");
        w.Step(quarterSeconds, 0.25f);
        Assert.Equal(expected, string.Join(",", log.Calls));
    }

    [Fact]
    public void An_event_calls_a_method_without_parameters_too()
    {
        using var w = new TestWorld();
        var clip = ClipFixture.MoveX("attack", WrapMode.Once, "", 0, 1);
        clip.AddEvent(new AnimationEvent(0.5f, "OnHit"));
        var anim = ClipFixture.Player(clip);
        var log = anim.SceneObject.AddComponent<EventLog>();
        anim.Play("attack");
        // Two seconds run well past the end of the clip, so a second call of the event would show
        // in the log.
        w.Step(8, 0.25f);
        Assert.Equal(["hit"], log.Calls);
    }

    [Fact]
    public void A_lower_layer_poses_the_nodes_that_the_higher_layers_leave_alone()
    {
        using var w = new TestWorld();
        var brow = new SceneObject("Brow");
        var body = ClipFixture.MoveX("run", WrapMode.Loop, "", 4, 4);
        var face = ClipFixture.MoveX("face", WrapMode.Loop, "Brow", 7, 7);
        var anim = ClipFixture.Player(body, face);
        brow.Node.SetParent(anim.Node, false);
        // The layer is set before Play, so that starting face does not stop run, which stays on
        // its own layer.
        anim["face"]!.Layer = -1;
        anim.Play("run");
        anim.Play("face");
        w.Step();
        Assert.Equal(4f, anim.Node.LocalPosition.X, 4);
        Assert.Equal(7f, brow.Node.LocalPosition.X, 4);
        Assert.True(anim["run"]!.Enabled);
    }

    [Fact]
    public void Sample_poses_at_once_from_the_state_times_and_negative_speed_plays_backwards()
    {
        using var w = new TestWorld();
        var anim = ClipFixture.Player(ClipFixture.MoveX("brow", WrapMode.Once, "", 0, 40));
        var s = anim["brow"]!;
        anim.Play("brow");
        // With speed 0 the state keeps the time it is given, so Sample shows exactly the pose at
        // 0.5 s, without a step.
        s.Speed = 0;
        s.NormalizedTime = 0.5f;
        anim.Sample();
        Assert.Equal(20f, anim.Node.LocalPosition.X, 3);
        s.Speed = -1;
        Assert.Equal(-1f, s.NormalizedSpeed);
        w.Step(1, 0.25f);
        Assert.Equal(10f, anim.Node.LocalPosition.X, 3);
        // Time goes from 0.25 s to -0.25 s; passing the start ends a Once clip played backwards,
        // as passing the end does forwards.
        w.Step(2, 0.25f);
        Assert.False(s.Enabled);
    }
}
