using Engine;
using Engine.UI;
using Game;

namespace Launcher;

/// <summary>
/// In runs nobody watches, once the opening video is over, opens the media screen from the start screen (the music
/// cross-fades to battle), picks an avatar from the phone's gallery, sends the voice message and closes the screen
/// again, pausing between presses so each shows in the screenshots.
/// </summary>
public sealed class MediaScreenVisitor : IFrameSystem
{
    private const float Pause = 2.5f;
    private static readonly string[] Presses =
    [
        "MediaButton", "MediaView/Panel/PickBtn", "MediaView/Panel/VoiceBtn", "MediaView/Panel/CloseBtn",
    ];
    private float _next = -1;
    private int _step;

    /// <summary>Every press is done; what comes after it may start.</summary>
    public bool Done => _step >= Presses.Length;

    /// <summary>The opening video covers the start screen while it plays.</summary>
    public static bool OpeningShows => SceneObject.Find("OpeningView") is { ActiveInHierarchy: true };

    public void RunFrame(FrameLoop loop)
    {
        if (Done || !GameManager.HasInstance || GameManager.Instance.m_CurState != GameManager.State.Playing) return;
        float now = loop.Time.UnscaledTime;
        if (OpeningShows || _next < 0)
        {
            _next = now + Pause;
            return;
        }
        if (now < _next) return;
        _next = now + Pause;
        var path = Presses[_step];
        var root = SceneObject.Find("UIRoot");
        var obj = root?.Node.Find(path)?.SceneObject;
        var button = obj is { ActiveInHierarchy: true } ? obj.GetComponent<Button>() : null;
        if (button == null) return;
        Log.Info("unattended run: pressing " + path);
        button.onClick.Invoke();
        _step++;
    }
}
