using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Turns the scroll view on its object into a pager: the active children of its content are the pages, it glides to
/// one page at a time, takes a quick swipe as a page turn, keeps a row of page-indicator toggles in step, and reports
/// pages to scripts.
/// </summary>
[LuaExport]
public sealed class PageScroll : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    /// <summary>The indicator toggle that is copied once per page; the template itself stays hidden.</summary>
    public Toggle? m_ToggleNode;
    /// <summary>How quickly the view glides to the target page; higher is faster.</summary>
    public float m_Smooting = 4;
    /// <summary>The page the view glides to.</summary>
    public int m_TargetPage;
    /// <summary>Minimum average swipe speed, units per second, of a quick swipe.</summary>
    public float m_MiniSpeed = 500;
    /// <summary>Minimum distance of a quick swipe.</summary>
    public float m_MiniDis = 50;
    /// <summary>Whether the pages run top to bottom instead of left to right.</summary>
    public bool m_Vertical;
    /// <summary>Whether drags turn pages; off, the view neither follows drags nor glides.</summary>
    public bool m_CanDrag = true;
    /// <summary>Whether m_OnDragPage is called during drags.</summary>
    public bool m_UpdateDrag;
    /// <summary>Called with the chosen page at the end of each drag.</summary>
    public LuaFunction? m_OnEndDragPage;
    /// <summary>Called with the nearest page on each drag step, when m_UpdateDrag is on.</summary>
    public LuaFunction? m_OnDragPage;
    /// <summary>The page chosen at the end of the last drag that a script listened to.</summary>
    public object? m_EndIndex;
    /// <summary>A fixed page count; 0 or less counts the active pages.</summary>
    public int m_SetPageCnt;

    private bool m_IsDrag;
    private int m_PageCnt = -1;
    private ScrollRect? _scroll;
    private readonly List<Toggle> _toggles = new();
    private Vector2 _dragStart;
    private float _dragStartTime;

    /// <summary>Called with the page at the end of each drag, for native listeners (scripts use <see cref="OnEndDragPage"/>).</summary>
    public event Action<int>? PageChosen;

    private ScrollRect? Scroll => _scroll != null && !IsMissing(_scroll) ? _scroll : _scroll = GetComponent<ScrollRect>();

    /// <summary>The pages counted last; 0 before any count.</summary>
    public int PageCount => Math.Max(0, m_PageCnt);

    protected override void OnCreated() => m_ToggleNode?.SceneObject.SetActive(false);

    /// <summary>Sets the function called with the chosen page at the end of each drag; nil removes it.</summary>
    public void OnEndDragPage(LuaFunction? action) => Replace(ref m_OnEndDragPage, action);

    /// <summary>Sets the function called with the nearest page on each drag step; nil removes it.</summary>
    public void OnDragPage(LuaFunction? action) => Replace(ref m_OnDragPage, action);

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (slot != null && !ReferenceEquals(slot, value)) slot.Dispose();
        slot = value;
    }

    /// <summary>Counts the pages; a new count enables the scroll view only for two or more and rebuilds the indicators.</summary>
    public void ResetPages()
    {
        int n;
        if (m_SetPageCnt > 0) n = m_SetPageCnt;
        else
        {
            n = 0;
            var content = Scroll?.content;
            if (content != null)
                for (int i = 0; i < content.ChildCount; i++)
                    if (content.GetChild(i).SceneObject.ActiveSelf) n++;
        }
        if (n == m_PageCnt) return;
        m_PageCnt = n;
        if (Scroll != null) Scroll.Enabled = n >= 2;
        ResetToggleNode();
    }

    /// <summary>Shows one indicator toggle per page, the target page's on; one page shows none.</summary>
    public void ResetToggleNode()
    {
        if (m_ToggleNode == null || IsMissing(m_ToggleNode)) return;
        int n = PageCount;
        var parent = m_ToggleNode.Node.Parent;
        for (int i = 0; i < n; i++)
        {
            if (i >= _toggles.Count)
            {
                var copy = m_ToggleNode.SceneObject.Clone(parent);
                copy.Name = m_ToggleNode.SceneObject.Name + i;
                var t = copy.GetComponent<Toggle>()!;
                t.Group = m_ToggleNode.Group;
                _toggles.Add(t);
            }
            _toggles[i].SceneObject.SetActive(true);
            _toggles[i].isOn = i == m_TargetPage;
        }
        for (int i = n < 2 ? 0 : n; i < _toggles.Count; i++) _toggles[i].SceneObject.SetActive(false);
    }

    /// <summary>The indicator toggles made so far, in page order.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    private float PagePosition(int page) => PageCount < 2 ? 0 : page / (float)(PageCount - 1);

    private float Current
    {
        get
        {
            var s = Scroll;
            if (s == null) return 0;
            return m_Vertical ? s.verticalNormalizedPosition : s.horizontalNormalizedPosition;
        }
        set
        {
            var s = Scroll;
            if (s == null) return;
            if (m_Vertical) s.verticalNormalizedPosition = value;
            else s.horizontalNormalizedPosition = value;
        }
    }

    /// <summary>The page nearest to a scroll position, the lower index winning ties.</summary>
    public int NearestPage(float position)
    {
        int n = PageCount, best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(PagePosition(i) - position);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Makes the page, clamped to the count, the target; with ani the view glides there, else it jumps.</summary>
    public void SetPage(int page, bool ani)
    {
        ResetPages();
        if (PageCount == 0) return;
        m_TargetPage = Math.Clamp(page, 0, PageCount - 1);
        if (ani) return;
        Current = PagePosition(m_TargetPage);
        SwitchIndicator();
    }

    private void SwitchIndicator()
    {
        if (m_TargetPage < _toggles.Count && !_toggles[m_TargetPage].isOn) _toggles[m_TargetPage].isOn = true;
    }

    protected override void OnUpdate()
    {
        ResetPages();
        if (PageCount == 0 || m_IsDrag || !m_CanDrag) return;
        m_TargetPage = Math.Clamp(m_TargetPage, 0, PageCount - 1);
        float current = Current, target = PagePosition(m_TargetPage);
        float k = Math.Clamp(Clock.UnscaledDeltaTime * m_Smooting, 0, 1);
        if (current != target) Current = current + (target - current) * k;
        SwitchIndicator();
    }

    /// <summary>The pointer's drag begins: the view stops gliding and the swipe is timed.</summary>
    public void OnDragStart(PointerEvent e)
    {
        if (!m_CanDrag) return;
        m_IsDrag = true;
        _dragStart = e.Position;
        _dragStartTime = Clock.UnscaledTime;
    }

    /// <summary>A drag step: calls m_OnDragPage with the nearest page when m_UpdateDrag is on.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (m_UpdateDrag && m_OnDragPage is { IsAlive: true } f) f.Call(NearestPage(Current));
    }

    /// <summary>The drag ends: a quick swipe turns one page, else the nearest page is chosen, and m_OnEndDragPage is told.</summary>
    public void OnDragEnd(PointerEvent e)
    {
        if (!m_CanDrag) return;
        m_IsDrag = false;
        Scroll?.StopMovement();
        int axis = m_Vertical ? 1 : 0;
        float d = e.Position[axis] - _dragStart[axis];
        float elapsed = Clock.UnscaledTime - _dragStartTime;
        if (MathF.Abs(d) > m_MiniDis && d > elapsed * m_MiniSpeed) m_TargetPage = Math.Max(m_TargetPage - 1, 0);
        else if (MathF.Abs(d) > m_MiniDis && d < -(elapsed * m_MiniSpeed)) m_TargetPage = Math.Min(m_TargetPage + 1, PageCount - 1);
        else m_TargetPage = NearestPage(Current);
        PageChosen?.Invoke(m_TargetPage);
        if (m_OnEndDragPage is { IsAlive: true } end)
        {
            m_EndIndex = m_TargetPage;
            end.Call(m_TargetPage);
        }
    }

    protected override void OnDestroyed()
    {
        m_OnEndDragPage?.Dispose();
        m_OnDragPage?.Dispose();
    }
}
