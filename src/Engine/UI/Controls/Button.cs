namespace Engine.UI;

/// <summary>A control that reports clicks.</summary>
public sealed class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    /// <summary>The listeners called when the button is clicked or submitted while interactable.</summary>
    public UiEvent onClick { get; } = new();

    /// <summary>Fires onClick for a left click when the button is enabled and interactable; called by the event system.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Fires onClick when the button is enabled and interactable, as a submit key does.</summary>
    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}
