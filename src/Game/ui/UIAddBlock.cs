using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A click on the element puts a transparent full-screen blocker into its root canvas, one sorting order above the
/// element's canvas; a click on the blocker hides: it raises <see cref="HideEvent"/> and removes the blocker.
/// </summary>
[LuaBridge.LuaExport]
public class UIAddBlock : Behaviour, IPointerClickReceiver
{
    /// <summary>Raised when a click on the blocker hides it, or when Hide is called.</summary>
    public UiEvent HideEvent { get; } = new();
    /// <summary>The blocker while it is shown.</summary>
    public SceneObject? m_Blocker;

    /// <summary>Puts up the blocker, when it is not up already.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (m_Blocker != null && !IsMissing(m_Blocker)) return;
        var root = RootCanvas();
        if (root == null) return;
        m_Blocker = CreateBlocker(root);
    }

    // The first root canvas among the ancestors (itself included, inactive ones left out), else the last canvas found.
    private Canvas? RootCanvas()
    {
        Canvas? last = null;
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (c.IsRootCanvas) return c;
            last = c;
        }
        return last;
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker", ui: true) { Layer = SceneObject.Layer };
        blocker.Node.SetParent(root.Node, false);
        blocker.Rect!.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        var above = Node.Parent?.SceneObject.GetComponentInParent<Canvas>();
        if (above != null)
        {
            canvas.SortingLayerID = above.EffectiveSortingLayerID;
            canvas.SortingOrder = above.EffectiveSortingOrder + 1;
            var seen = new HashSet<Type>();
            foreach (var r in above.SceneObject.GetComponents<BaseRaycaster>())
                if (seen.Add(r.GetType())) blocker.AddComponent(r.GetType());
        }
        if (blocker.GetComponent<BaseRaycaster>() == null) blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>Raises HideEvent and removes the blocker.</summary>
    public void Hide()
    {
        Log.Info("Hide");
        HideEvent.Invoke();
        if (m_Blocker != null)
        {
            DestroyBlocker();
            m_Blocker = null;
        }
    }

    protected virtual void DestroyBlocker() => Destroy(m_Blocker);
}
