using Engine;
using Engine.UI;
using Game;

namespace Launcher;

/// <summary>
/// In runs nobody watches, shows the character screen once the game is playing: it presses the hero button of the
/// start screen, the dye swatches one after another, then mounts the hero, pausing between presses so each shows in
/// the screenshots.
/// </summary>
public sealed class CharacterScreenVisitor : IFrameSystem
{
    private const float Pause = 2f;
    private static readonly string[] Presses =
    [
        "HeroButton", "CharacterView/DyeBar/Dye1", "CharacterView/DyeBar/Dye3", "CharacterView/TopBar/Ride",
        "CharacterView/DyeBar/Dye4", "CharacterView/DyeBar/Dye2",
    ];
    private float _next = -1;
    private int _step;

    /// <summary>Every press is made and its pause over.</summary>
    public bool Done => _step >= Presses.Length && _next >= 0 && FrameLoop.Current.Time.UnscaledTime >= _next;

    public void RunFrame(FrameLoop loop)
    {
        if (!GameManager.HasInstance || GameManager.Instance.m_CurState != GameManager.State.Playing) return;
        float now = loop.Time.UnscaledTime;
        if (_next < 0) _next = now + Pause;
        if (now < _next || _step >= Presses.Length) return;
        _next = now + Pause;
        var path = Presses[_step];
        var button = Find(path);
        if (button == null) return;
        Log.Info("unattended run: pressing " + path);
        button.onClick.Invoke();
        _step++;
    }

    private static Button? Find(string path)
    {
        var root = SceneObject.Find("UIRoot");
        var obj = root?.Node.Find(path)?.SceneObject;
        return obj is { ActiveInHierarchy: true } ? obj.GetComponent<Button>() : null;
    }
}
