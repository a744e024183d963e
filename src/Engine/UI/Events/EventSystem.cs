using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's mouse or touches into pointer events on UI objects, before updates: enter and exit as the pointer
/// moves, down and potential drag on press, drag start past the drag threshold, drag, end drag and drop, up and click
/// on release, and scroll. Down, click, drag and scroll go to the nearest object upwards that handles them; every
/// component of that object that handles the event gets it.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<BaseRaycaster> _raycasters = new();
    private readonly List<Component> _scratch = new();
    private readonly List<SceneObject> _oldChain = new();
    private readonly List<SceneObject> _newChain = new();
    private readonly List<int> _gone = new();
    private SceneObject? _selected;

    /// <summary>Pixels a pressed pointer must travel before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    public SceneObject? CurrentSelected => _selected;

    /// <summary>True while the selection is being changed (select and deselect handlers may ask).</summary>
    public bool AlreadySelecting { get; private set; }

    /// <summary>The pointer events of the last frame, by pointer id (-1 for the mouse).</summary>
    public IReadOnlyDictionary<int, PointerState> Pointers => _pointers;

    public static EventSystem ForCurrentLoop()
    {
        var p = FrameLoop.Current;
        var s = p.GetSystem<EventSystem>();
        if (s == null)
        {
            s = new EventSystem();
            p.AddSystem(FramePhase.Input, s);
        }
        return s;
    }

    /// <summary>One pointer's event data and whether it is pressed.</summary>
    public sealed class PointerState
    {
        public readonly PointerEvent Data = new();
        public bool Pressed;
    }

    public void RunFrame(FrameLoop loop)
    {
        var input = loop.Input;
        _gone.Clear();
        if (input.TouchCount > 0 || loop.Device.IsMobile)
        {
            foreach (var id in _pointers.Keys) _gone.Add(id);
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                _gone.Remove(t.fingerId);
                bool pressed = t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
                Process(t.fingerId, t.position, pressed, Vector2.Zero);
            }
            foreach (var id in _gone)
            {
                var st = _pointers[id];
                Process(id, st.Data.Position, false, Vector2.Zero);
                Exit(st.Data);
                _pointers.Remove(id);
            }
        }
        else
        {
            Process(-1, input.MousePosition, input.MouseHeld, new Vector2(0, input.ScrollWheel));
        }
    }

    /// <summary>Whether a pointer (a finger id, or -1 for the mouse) is over a UI object that takes input.</summary>
    public bool IsPointerOverUi(int pointerId = -1) => _pointers.TryGetValue(pointerId, out var st) && st.Data.PointerCurrentRaycast != null;

    /// <summary>The enabled raycasters of this frame loop, in the order they were enabled.</summary>
    public IReadOnlyList<BaseRaycaster> Raycasters => _raycasters;

    internal void AddRaycaster(BaseRaycaster r) { if (!_raycasters.Contains(r)) _raycasters.Add(r); }
    internal void RemoveRaycaster(BaseRaycaster r) => _raycasters.Remove(r);

    private static readonly Comparison<RaycastResult> s_hitOrder = static (a, b) =>
        a.sortingLayer != b.sortingLayer ? b.sortingLayer.CompareTo(a.sortingLayer)
        : a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder)
        : a.depth != b.depth ? b.depth.CompareTo(a.depth)
        : a.distance.CompareTo(b.distance);

    /// <summary>
    /// Everything under the pointer's position from every enabled raycaster, topmost first: by sorting layer, sorting
    /// order, drawing depth, then distance from the camera.
    /// </summary>
    public void RaycastAll(PointerEvent e, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            if (!r.IsActiveAndEnabled) continue;
            try { r.Raycast(e, results); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        results.Sort(s_hitOrder);
    }

    /// <summary>Everything under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results) => RaycastAll(new PointerEvent { Position = screen }, results);

    /// <summary>Feeds one pointer's state for this frame; the frame does it from the input, tests may call it directly.</summary>
    public void Process(int id, Vector2 position, bool pressed, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var st)) _pointers[id] = st = new PointerState();
        var e = st.Data;
        e.PointerId = id;
        e.Delta = position - e.Position;
        e.Position = position;
        e.ScrollDelta = scroll;
        e.Used = false;
        RaycastAll(e, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var target = hit.gameObject;
        e.PointerCurrentRaycast = target;
        e.CurrentRaycast = hit;
        MoveEnter(e, target);

        if (pressed && !st.Pressed) Press(e, target, hit.module?.EventCamera);
        if (pressed && st.Pressed) Drag(e);
        if (!pressed && st.Pressed) Release(e, target);
        st.Pressed = pressed;

        if (scroll != Vector2.Zero && target != null)
        {
            var scroller = FindHandler<IScrollReceiver>(target);
            if (scroller != null) Execute<IScrollReceiver>(scroller, e, static (r, ev) => r.OnScroll(ev));
        }
    }

    private void Press(PointerEvent e, SceneObject? target, Camera? camera)
    {
        e.PressPosition = e.Position;
        e.PressEventCamera = camera;
        e.RawPointerPress = target;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        if (target == null)
        {
            Select(null, e);
            return;
        }
        var down = FindHandler<IPointerDownReceiver>(target);
        if (down != null) Execute<IPointerDownReceiver>(down, e, static (r, ev) => r.OnPointerDown(ev));
        // Without a down handler the press goes to whatever would take the click.
        e.PointerPress = down ?? FindHandler<IPointerClickReceiver>(target);
        var selectable = FindHandler<ISelectReceiver>(target);
        if (selectable != _selected) Select(selectable, e);
        e.PointerDrag = FindHandler<IDragReceiver>(target);
        if (e.PointerDrag != null) Execute<IPotentialDragReceiver>(e.PointerDrag, e, static (r, ev) => r.OnPotentialDrag(ev));
    }

    private void Drag(PointerEvent e)
    {
        if (e.PointerDrag == null || EngineObject.IsMissing(e.PointerDrag)) return;
        if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            Execute<IDragStartReceiver>(e.PointerDrag, e, static (r, ev) => r.OnDragStart(ev));
            e.Dragging = true;
            // A drag taken by another object ends the press: it gets its up now and no click follows.
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpReceiver>(e.PointerPress, e, static (r, ev) => r.OnPointerUp(ev));
                e.EligibleForClick = false;
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Execute<IDragReceiver>(e.PointerDrag, e, static (r, ev) => r.OnDrag(ev));
    }

    private void Release(PointerEvent e, SceneObject? target)
    {
        if (e.PointerPress != null && !EngineObject.IsMissing(e.PointerPress))
        {
            Execute<IPointerUpReceiver>(e.PointerPress, e, static (r, ev) => r.OnPointerUp(ev));
            var clickHandler = target == null ? null : FindHandler<IPointerClickReceiver>(target);
            if (e.EligibleForClick && clickHandler == e.PointerPress)
            {
                e.ClickCount++;
                Execute<IPointerClickReceiver>(clickHandler, e, static (r, ev) => r.OnPointerClick(ev));
            }
        }
        if (e.Dragging && e.PointerDrag != null && !EngineObject.IsMissing(e.PointerDrag))
        {
            if (target != null)
            {
                var drop = FindHandler<IDropReceiver>(target);
                if (drop != null) Execute<IDropReceiver>(drop, e, static (r, ev) => r.OnDrop(ev));
            }
            Execute<IDragEndReceiver>(e.PointerDrag, e, static (r, ev) => r.OnDragEnd(ev));
        }
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
    }

    private void MoveEnter(PointerEvent e, SceneObject? target)
    {
        if (target == e.PointerEnter) return;
        _oldChain.Clear();
        _newChain.Clear();
        for (var n = e.PointerEnter?.Node; n != null && !EngineObject.IsMissing(n.SceneObject); n = n.Parent) _oldChain.Add(n.SceneObject);
        for (var n = target?.Node; n != null; n = n.Parent) _newChain.Add(n.SceneObject);
        foreach (var o in _oldChain)
            if (!_newChain.Contains(o)) Execute<IPointerExitReceiver>(o, e, static (r, ev) => r.OnPointerExit(ev));
        e.PointerEnter = target;
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_oldChain.Contains(_newChain[i])) Execute<IPointerEnterReceiver>(_newChain[i], e, static (r, ev) => r.OnPointerEnter(ev));
    }

    private void Exit(PointerEvent e)
    {
        for (var n = e.PointerEnter?.Node; n != null && !EngineObject.IsMissing(n.SceneObject); n = n.Parent)
            Execute<IPointerExitReceiver>(n.SceneObject, e, static (r, ev) => r.OnPointerExit(ev));
        e.PointerEnter = null;
    }

    /// <summary>Selects an object (or nothing), telling the old selection first.</summary>
    public void Select(SceneObject? obj, PointerEvent? e = null)
    {
        if (AlreadySelecting || obj == _selected) return;
        AlreadySelecting = true;
        try
        {
            if (_selected != null && !EngineObject.IsMissing(_selected))
                Execute<IDeselectReceiver>(_selected, e, static (r, ev) => r.OnDeselect(ev));
            _selected = obj;
            if (obj != null) Execute<ISelectReceiver>(obj, e, static (r, ev) => r.OnSelect(ev));
        }
        finally { AlreadySelecting = false; }
    }

    /// <summary>Delivers an event to every handling component of one object, without going upwards; true when any took it.</summary>
    public bool Execute<T>(SceneObject obj, PointerEvent? e, Action<T, PointerEvent> call) where T : class
    {
        _scratch.Clear();
        obj.GetComponents(_scratch);
        bool handled = false;
        // A copy, since handlers may add or remove components (and deliver further events); rented, not made.
        int n = _scratch.Count;
        var list = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _scratch.CopyTo(list);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c is not T t || c is Behaviour { IsActiveAndEnabled: false }) continue;
                handled = true;
                try { call(t, e!); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            Array.Clear(list, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(list);
        }
        return handled;
    }

    /// <summary>The object or its nearest ancestor with an active component that handles the event.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var n = obj?.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return n.SceneObject;
        }
        return null;
    }
}
