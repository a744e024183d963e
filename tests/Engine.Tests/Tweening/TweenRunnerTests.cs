/*
 * Checks the runner that advances tweens for the current frame loop: its memory use per frame and
 * its dependence on game time. The first test warms up three endless animations, then calls the
 * runner directly. The second changes the time scale between steps.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenRunnerTests : TweenTestBase
{
    [Fact]
    public void Running_tweens_and_sequences_allocate_nothing_per_frame()
    {
        float x = 0;
        int shows = 0;
        var node = new SceneObject("n").Node;
        var image = new SceneObject("i", ui: true).AddComponent<Image>();
        Tween.To(() => x, v => x = v, 10f, 1f).SetLoops(-1, LoopType.BackAndForth);
        node.LocalPathTo([new Vector3(1, 0, 0), new Vector3(1, 1, 0), Vector3.Zero], 2f).SetLoops(-1);
        Tween.Sequence()
            .AppendCallback(() => shows++)
            .Append(image.FadeTo(1f, 0.5f))
            .AppendInterval(0.5f)
            .Append(Tween.Sequence().Append(image.FadeTo(0f, 0.5f)).AppendCallback(() => shows++))
            .SetLoops(-1);
        // Two seconds of warm-up let the path and the sequence finish a full cycle, so first-run
        // allocations fall outside the measurement.
        W.Step(40, Frame);
        var runner = TweenRunner.ForCurrentLoop();
        // The nested sequence counts as part of its parent.
        Assert.Equal(3, runner.ActiveCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) runner.RunFrame(W.Loop);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(shows > 20, $"{shows} shows");
    }

    [Fact]
    public void Tweens_run_on_game_time_and_stand_still_while_time_is_stopped()
    {
        float x = 0;
        Tween.To(() => x, v => x = v, 10f, 1f);
        W.Loop.Time.TimeScale = 0.5f;
        RunTo(1.0);
        // One clock second at half scale is 0.5 s of tween time.
        Assert.Equal(5f, x, 3);
        W.Loop.Time.TimeScale = 0;
        RunTo(2.0);
        Assert.Equal(5f, x, 3);
        Assert.Same(TweenRunner.ForCurrentLoop(), W.Loop.GetSystem<TweenRunner>());
    }
}
