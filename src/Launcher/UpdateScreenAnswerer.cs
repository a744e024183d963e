using Engine;
using Game;

namespace Launcher;

/// <summary>
/// Stands in for the player in runs nobody watches (a virtual screen): after a pause it takes the basic content in the
/// update screen's download choice and presses the OK button of a message box, so the whole launch shows in the screenshots.
/// </summary>
public sealed class UpdateScreenAnswerer : IFrameSystem
{
    private const float Pause = 2f;
    private float _seenSince = -1;

    public void RunFrame(FrameLoop loop)
    {
        var view = UpdateView.Instance;
        if (view == null || EngineObject.IsMissing(view)) return;
        var button = Waiting(view);
        if (button == null)
        {
            _seenSince = -1;
            return;
        }
        if (_seenSince < 0) _seenSince = loop.Time.UnscaledTime;
        if (loop.Time.UnscaledTime - _seenSince < Pause) return;
        _seenSince = -1;
        // The basic content, so that the rest is fetched on demand later, as a player in a hurry would choose.
        if (button == view.m_DownloadBtn && view.m_BasicToggle != null) view.m_BasicToggle.isOn = true;
        Log.Info("unattended run: pressing " + button.Name);
        button.onClick.Invoke();
    }

    private static Engine.UI.Button? Waiting(UpdateView view)
    {
        if (view.m_ChoiceGo is { ActiveInHierarchy: true }) return view.m_DownloadBtn;
        if (view.m_MessageBox is { ActiveInHierarchy: true } && view.m_OkBtn is { } ok && ok.SceneObject.ActiveSelf) return ok;
        return null;
    }
}
