using Engine;
using Engine.UI;

namespace Game;

/// <summary>A drop-down list whose click-outside blocker also raises <see cref="onCancel"/>.</summary>
[LuaBridge.LuaExport]
public sealed class UIDropDown : Dropdown
{
    /// <summary>Raised when a click outside the open list closes it.</summary>
    public UiEvent onCancel { get; } = new();

    protected override SceneObject CreateBlocker(Node canvasRoot)
    {
        var blocker = base.CreateBlocker(canvasRoot);
        blocker.GetComponent<Button>()?.onClick.AddListener(onCancel.Invoke);
        return blocker;
    }
}
