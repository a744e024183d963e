namespace Engine.UI;

/// <summary>Fades a UI subtree and decides whether it takes pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the opacity of everything drawn below it, nested groups multiplying in turn; 1 by default.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>When off, the controls below it do not react to input.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When off, pointers pass through the graphics below it to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
