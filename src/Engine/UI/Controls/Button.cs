namespace Engine.UI;

/// <summary>A control that reports clicks.</summary>
public sealed class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}
