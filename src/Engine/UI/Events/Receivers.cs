namespace Engine.UI;

/// <summary>Gets the pointer entering the object or one of its children.</summary>
public interface IPointerEnterReceiver { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitReceiver { void OnPointerExit(PointerEvent e); }
public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }
public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }
public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }
/// <summary>Told on press that a drag may start from this object.</summary>
public interface IPotentialDragReceiver { void OnPotentialDrag(PointerEvent e); }
public interface IDragStartReceiver { void OnDragStart(PointerEvent e); }
public interface IDragReceiver { void OnDrag(PointerEvent e); }
public interface IDragEndReceiver { void OnDragEnd(PointerEvent e); }
public interface IDropReceiver { void OnDrop(PointerEvent e); }
public interface IScrollReceiver { void OnScroll(PointerEvent e); }
public interface ISelectReceiver { void OnSelect(PointerEvent? e); }
public interface IDeselectReceiver { void OnDeselect(PointerEvent? e); }
public interface IUpdateSelectedReceiver { void OnUpdateSelected(); }
public interface ISubmitReceiver { void OnSubmit(); }
public interface ICancelReceiver { void OnCancel(); }

/// <summary>Decides whether a ray cast at a screen point may hit this graphic (clipping, masks, shaped buttons).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}
