namespace Engine.UI;

/// <summary>
/// A component that finds what lies under a screen point for the event system. Each enabled raycaster takes part in
/// every ray cast of the event system of its frame loop.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The camera screen points are seen through; none for overlay canvases.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Appends the hits under the pointer's position, in any order.</summary>
    public abstract void Raycast(PointerEvent e, List<RaycastResult> results);

    protected override void OnEnabled() => EventSystem.ForCurrentLoop().AddRaycaster(this);

    protected override void OnDisabled() => EventSystem.ForCurrentLoop().RemoveRaycaster(this);
}
