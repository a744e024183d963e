using Engine;
using Engine.UI;
using Game;

namespace Launcher;

/// <summary>
/// In runs nobody watches, presses buttons under "UIRoot" one after another once the game is playing, pausing between
/// presses so each shows in the screenshots; it waits while <see cref="WaitWhile"/> holds.
/// </summary>
public class UnattendedPresses : IFrameSystem
{
    private readonly string[] _presses;
    private readonly float _pause;
    private float _next = -1;
    private int _step;

    public UnattendedPresses(string[] presses, float pause, Func<bool>? waitWhile = null)
    {
        _presses = presses;
        _pause = pause;
        WaitWhile = waitWhile;
    }

    public Func<bool>? WaitWhile { get; }

    /// <summary>Every press is done.</summary>
    public bool Done => _step >= _presses.Length;

    public void RunFrame(FrameLoop loop)
    {
        if (Done || !GameManager.HasInstance || GameManager.Instance.m_CurState != GameManager.State.Playing) return;
        float now = loop.Time.UnscaledTime;
        if (WaitWhile?.Invoke() == true || _next < 0)
        {
            _next = now + _pause;
            return;
        }
        if (now < _next) return;
        _next = now + _pause;
        var path = _presses[_step];
        var obj = SceneObject.Find("UIRoot")?.Node.Find(path)?.SceneObject;
        var button = obj is { ActiveInHierarchy: true } ? obj.GetComponent<Button>() : null;
        if (button == null) return;
        Log.Info("unattended run: pressing " + path);
        button.onClick.Invoke();
        _step++;
    }
}
