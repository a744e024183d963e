using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

/// <summary>
/// A scroll view: a content rectangle moves inside a viewport by dragging, flinging and the wheel, with elastic or
/// clamped limits, inertia, scrollbars that can hide themselves and give their room back to the viewport, and a
/// value-changed event carrying the normalised position (0 is the left or bottom end). It takes part in the canvas
/// update (pre-layout: cached data; post-layout: measuring) and in layout, as an element without size preferences
/// and as the controller of its viewport and scrollbar rectangles. Subclasses may move the view window's limits.
/// </summary>
public class ScrollRect : Behaviour, ICanvasElement, ILayoutElement, ILayoutController, IPotentialDragReceiver,
    IDragStartReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    /// <summary>The scroll view's value-changed event: the normalised position.</summary>
    public sealed class ScrollRectEvent : UiEvent<Vector2>;

    private UiRect? _content;
    private UiRect? _viewport;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private ScrollbarVisibility _horizontalVisibility, _verticalVisibility;
    private float _horizontalSpacing, _verticalSpacing;

    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private UiRect? _viewRect;
    private Bounds _contentBounds, _viewBounds;
    private Vector2 _velocity;
    private bool _dragging, _scrolling;
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds, _prevViewBounds;
    private bool _hasRebuiltLayout;
    private bool _hSliderExpand, _vSliderExpand;
    private float _hSliderHeight, _vSliderWidth;
    private UiRect? _horizontalScrollbarRect, _verticalScrollbarRect;
    private readonly DrivenRectTransformTracker _tracker = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Action<float> _onHorizontalBar, _onVerticalBar;
    private readonly Action<UiRect> _onDimensions;
    private UiRect? _watchedRect;

    /// <summary>A scroll view with no content yet; scripts usually add it to an object instead.</summary>
    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
        _onDimensions = _ => SetDirty();
    }

    /// <summary>The rectangle that moves inside the view window.</summary>
    public UiRect? content { get => _content; set => _content = value; }
    /// <summary>Whether the content scrolls sideways.</summary>
    public bool horizontal { get; set; } = true;
    /// <summary>Whether the content scrolls up and down.</summary>
    public bool vertical { get; set; } = true;
    /// <summary>What happens at the ends: Unrestricted, Elastic (springs back) or Clamped.</summary>
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time in seconds of the elastic return.</summary>
    public float elasticity { get; set; } = 0.1f;
    /// <summary>Whether the content keeps moving after a fling and slows down.</summary>
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Wheel delta multiplier.</summary>
    public float scrollSensitivity { get; set; } = 1f;
    /// <summary>The listeners called with the normalised position whenever the content moves.</summary>
    public ScrollRectEvent onValueChanged { get; } = new();

    /// <summary>The view window; the component's own rectangle when none is set.</summary>
    public UiRect? viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            _viewRect = null;
            SetDirtyCaching();
        }
    }

    /// <summary>The scrollbar that shows and sets the horizontal position.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
            _horizontalScrollbar = value;
            if (IsActiveAndEnabled) value?.onValueChanged.AddListener(_onHorizontalBar);
            SetDirtyCaching();
        }
    }

    /// <summary>The scrollbar that shows and sets the vertical position.</summary>
    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
            _verticalScrollbar = value;
            if (IsActiveAndEnabled) value?.onValueChanged.AddListener(_onVerticalBar);
            SetDirtyCaching();
        }
    }

    /// <summary>Whether the horizontal scrollbar always shows, hides when nothing scrolls, or also gives its room to the viewport.</summary>
    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => _horizontalVisibility;
        set { _horizontalVisibility = value; SetDirtyCaching(); }
    }

    /// <summary>Whether the vertical scrollbar always shows, hides when nothing scrolls, or also gives its room to the viewport.</summary>
    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => _verticalVisibility;
        set { _verticalVisibility = value; SetDirtyCaching(); }
    }

    /// <summary>Gap between the viewport and the horizontal scrollbar when the viewport is expanded.</summary>
    public float horizontalScrollbarSpacing
    {
        get => _horizontalSpacing;
        set { _horizontalSpacing = value; SetDirty(); }
    }

    /// <summary>Gap between the viewport and the vertical scrollbar when the viewport is expanded.</summary>
    public float verticalScrollbarSpacing
    {
        get => _verticalSpacing;
        set { _verticalSpacing = value; SetDirty(); }
    }

    /// <summary>Units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Whether a drag with the primary button is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The rectangles whose properties this view drives.</summary>
    public DrivenRectTransformTracker DrivenProperties => _tracker;

    /// <summary>Whether a post-layout step has run since it was enabled.</summary>
    public bool HasRebuiltLayout => _hasRebuiltLayout;

    protected UiRect rectTransform => (UiRect)Node;

    protected UiRect viewRect => _viewRect != null && !IsMissing(_viewRect) ? _viewRect : _viewRect = _viewport ?? rectTransform;

    /// <summary>The content's box in the view window's local space, as last measured.</summary>
    public Bounds ContentBounds => _contentBounds;

    /// <summary>The view window's box in its local space, as last measured.</summary>
    public Bounds ViewBounds => _viewBounds;

    /// <summary>Stops the fling at once; the content stays where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Active, enabled and with content.</summary>
    public bool IsActive() => IsActiveAndEnabled && _content != null && !IsMissing(_content);

    bool ICanvasElement.IsDestroyed() => IsDestroyed;

    /// <summary>Takes part in the canvas update: caches its parts before layout and measures and updates the scrollbars after it.</summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
            _hasRebuiltLayout = true;
        }
    }

    /// <summary>Called by the canvas update when layout is done; nothing to do here.</summary>
    public virtual void LayoutComplete() { }
    /// <summary>Called by the canvas update when graphics are rebuilt; nothing to do here.</summary>
    public virtual void GraphicUpdateComplete() { }

    protected override void OnEnabled()
    {
        _horizontalScrollbar?.onValueChanged.AddListener(_onHorizontalBar);
        _verticalScrollbar?.onValueChanged.AddListener(_onVerticalBar);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        _watchedRect = rectTransform;
        _watchedRect.DimensionsChanged += _onDimensions;
        SetDirty();
    }

    protected override void OnDisabled()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        _horizontalScrollbar?.onValueChanged.RemoveListener(_onHorizontalBar);
        _verticalScrollbar?.onValueChanged.RemoveListener(_onVerticalBar);
        if (_watchedRect != null) _watchedRect.DimensionsChanged -= _onDimensions;
        _watchedRect = null;
        _dragging = false;
        _scrolling = false;
        _hasRebuiltLayout = false;
        _tracker.Clear();
        _velocity = Vector2.Zero;
        LayoutSystem.MarkDirty();
    }

    /// <summary>Stops the fling when a left press may start a drag; called by the event system.</summary>
    public void OnPotentialDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    /// <summary>Starts dragging the content with the left button; called by the event system.</summary>
    public virtual void OnDragStart(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActive()) return;
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.Position, e.PressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = _content!.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>Ends the drag, leaving the fling to inertia; called by the event system.</summary>
    public virtual void OnDragEnd(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    /// <summary>Moves the content with the pointer, rubber-banding past the ends when elastic; called by the event system.</summary>
    public virtual void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActive()) return;
        // A pointer that cannot be projected into the view's plane moves nothing.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.Position, e.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Moves the content by the wheel or a touchpad scroll; called by the event system.</summary>
    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (e.IsScrolling) _scrolling = true;
        var position = _content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content; the axis that may not scroll keeps its value.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        if (!horizontal) position.X = _content.AnchoredPosition.X;
        if (!vertical) position.Y = _content.AnchoredPosition.Y;
        if (position == _content.AnchoredPosition) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    protected override void OnLateUpdate()
    {
        if (_content == null || IsMissing(_content)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float dt = Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A frame of no time moves nothing and gives no velocity (it would divide by zero).
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = _content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (movementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        float speed = _velocity[axis];
                        float smoothTime = _scrolling ? elasticity * 3f : elasticity;
                        float current = _content.AnchoredPosition[axis];
                        position[axis] = MathUtil.SmoothDamp(current, current + offset[axis], ref speed, smoothTime, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        _velocity[axis] = speed;
                    }
                    else if (inertia)
                    {
                        _velocity[axis] *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(_velocity[axis]) < 1) _velocity[axis] = 0;
                        position[axis] += _velocity[axis] * dt;
                    }
                    else _velocity[axis] = 0;
                }
                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
            }
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>Forces the canvas update when no post-layout step has run yet, so the first measurement is of laid-out content.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayoutNow()) Canvas.ForceUpdateCanvases();
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content != null && !IsMissing(_content) ? _content.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar != null)
        {
            _horizontalScrollbar.size = _contentBounds.size.X > 0
                ? Math.Clamp((_viewBounds.size.X - MathF.Abs(offset.X)) / _contentBounds.size.X, 0, 1) : 1;
            // The view drives its bars; only the player's drags on a bar move the view.
            _horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (_verticalScrollbar != null)
        {
            _verticalScrollbar.size = _contentBounds.size.Y > 0
                ? Math.Clamp((_viewBounds.size.Y - MathF.Abs(offset.Y)) / _contentBounds.size.Y, 0, 1) : 1;
            _verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>The position of the view over the content on both axes, 0 to 1 (0 is the left or bottom end).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>The horizontal position, 0 (left end) to 1 (right end).</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical position, 0 (bottom end) to 1 (top end).</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        float c = _contentBounds.size[axis], v = _viewBounds.size[axis];
        if (c <= v || Approximately(c, v)) return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1 : 0;
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / (c - v);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null || IsMissing(_content)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        float contentMin = _viewBounds.min[axis] - value * hidden;
        var local = _content.LocalPosition;
        float target = local[axis] + contentMin - _contentBounds.min[axis];
        // Moves of a hundredth of a unit or less are rounding, not scrolling.
        if (MathF.Abs(local[axis] - target) > 0.01f)
        {
            local[axis] = target;
            _content.LocalPosition = local;
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected bool hScrollingNeeded => _contentBounds.size.X > _viewBounds.size.X + 0.01f;
    protected bool vScrollingNeeded => _contentBounds.size.Y > _viewBounds.size.Y + 0.01f;

    /// <summary>The least width layouts give it: -1, none of its own.</summary>
    public float MinWidth => -1;
    /// <summary>The width layouts prefer: -1, none of its own.</summary>
    public float PreferredWidth => -1;
    /// <summary>The share of spare width layouts give it: -1, none.</summary>
    public float FlexibleWidth => -1;
    /// <summary>The least height layouts give it: -1, none of its own.</summary>
    public float MinHeight => -1;
    /// <summary>The height layouts prefer: -1, none of its own.</summary>
    public float PreferredHeight => -1;
    /// <summary>The share of spare height layouts give it: -1, none.</summary>
    public float FlexibleHeight => -1;
    /// <summary>The priority of these sizes: -1, below every other element.</summary>
    public int LayoutPriority => -1;
    /// <summary>Called by layouts before they read the widths; nothing to measure.</summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>Called by layouts before they read the heights; nothing to measure.</summary>
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>Called by layouts: sizes the viewport, leaving room for scrollbars that expand it.</summary>
    public virtual void SetLayoutHorizontal()
    {
        _tracker.Clear();
        UpdateCachedData();
        var view = viewRect;
        if (_hSliderExpand || _vSliderExpand)
        {
            _tracker.Add(this, view, DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition);
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
            view.AnchoredPosition = Vector2.Zero;
            RebuildContentNow();
            MeasurePlain();
        }
        if (_vSliderExpand && vScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(_vSliderWidth + _verticalSpacing), view.SizeDelta.Y);
            RebuildContentNow();
            MeasurePlain();
        }
        if (_hSliderExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(_hSliderHeight + _horizontalSpacing));
            MeasurePlain();
        }
        // The horizontal bar took room that now makes the vertical one needed.
        if (_vSliderExpand && vScrollingNeeded && view.SizeDelta.X == 0 && view.SizeDelta.Y < 0)
            view.SizeDelta = new Vector2(-(_vSliderWidth + _verticalSpacing), view.SizeDelta.Y);
    }

    /// <summary>Called by layouts: places the scrollbars and measures the content again.</summary>
    public virtual void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        MeasurePlain();
    }

    private void RebuildContentNow()
    {
        if (_content != null && !IsMissing(_content)) CanvasSystem.ForCurrentLoop().Layout.ForceRebuild(_content);
    }

    // The layout steps measure the viewport as it is, without any moved limits.
    private void MeasurePlain()
    {
        var r = viewRect.LocalRect;
        _viewBounds = new Bounds(new Vector3(r.center, 0), new Vector3(r.size, 0));
        _contentBounds = GetBounds();
    }

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, vertical, _verticalVisibility, _verticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, horizontal, _horizontalVisibility, _horizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? bar)
    {
        if (bar == null || IsMissing(bar)) return;
        bool show = visibility == ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (bar.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
    }

    private void UpdateScrollbarLayout()
    {
        if (_vSliderExpand && _horizontalScrollbar != null && _horizontalScrollbarRect != null)
        {
            var r = _horizontalScrollbarRect;
            _tracker.Add(this, r, DrivenTransformProperties.AnchorMinX | DrivenTransformProperties.AnchorMaxX
                | DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionX);
            r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
            r.AnchorMax = new Vector2(1, r.AnchorMax.Y);
            r.AnchoredPosition = new Vector2(0, r.AnchoredPosition.Y);
            r.SizeDelta = new Vector2(vScrollingNeeded ? -(_vSliderWidth + _verticalSpacing) : 0, r.SizeDelta.Y);
        }
        if (_hSliderExpand && _verticalScrollbar != null && _verticalScrollbarRect != null)
        {
            var r = _verticalScrollbarRect;
            _tracker.Add(this, r, DrivenTransformProperties.AnchorMinY | DrivenTransformProperties.AnchorMaxY
                | DrivenTransformProperties.SizeDeltaY | DrivenTransformProperties.AnchoredPositionY);
            r.AnchorMin = new Vector2(r.AnchorMin.X, 0);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 1);
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, 0);
            r.SizeDelta = new Vector2(r.SizeDelta.X, hScrollingNeeded ? -(_hSliderHeight + _horizontalSpacing) : 0);
        }
    }

    private void UpdateCachedData()
    {
        var own = rectTransform;
        _horizontalScrollbarRect = _horizontalScrollbar?.SceneObject.Rect;
        _verticalScrollbarRect = _verticalScrollbar?.SceneObject.Rect;
        // The viewport may only be expanded when it and the bars are direct children of this view.
        bool viewIsChild = viewRect.Parent == own;
        bool hIsChild = _horizontalScrollbarRect == null || _horizontalScrollbarRect.Parent == own;
        bool vIsChild = _verticalScrollbarRect == null || _verticalScrollbarRect.Parent == own;
        bool allChildren = viewIsChild && hIsChild && vIsChild;
        _hSliderExpand = allChildren && _horizontalScrollbarRect != null && _horizontalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        _vSliderExpand = allChildren && _verticalScrollbarRect != null && _verticalVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        _hSliderHeight = _horizontalScrollbarRect?.LocalRect.height ?? 0;
        _vSliderWidth = _verticalScrollbarRect?.LocalRect.width ?? 0;
    }

    /// <summary>The view window in its own local space; subclasses move its limits (header and footer insets).</summary>
    protected virtual Bounds MeasureViewWindow(Rect viewLocalRect) =>
        new(new Vector3(viewLocalRect.center, 0), new Vector3(viewLocalRect.size, 0));

    /// <summary>
    /// Measures the view window and the content in the view window's local space. A content smaller than the view on
    /// an axis counts as filling it, anchored by its pivot.
    /// </summary>
    protected void UpdateBounds()
    {
        _viewBounds = MeasureViewWindow(viewRect.LocalRect);
        _contentBounds = GetBounds();
        if (_content == null || IsMissing(_content)) return;
        var size = _contentBounds.size;
        var centre = _contentBounds.center;
        var pivot = _content.Pivot;
        var excess = _viewBounds.size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.size.X;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.size.Y;
        }
        _contentBounds = new Bounds(centre, size);
    }

    private Bounds GetBounds()
    {
        if (_content == null || IsMissing(_content)) return default;
        _content.GetWorldCorners(_corners);
        var toView = viewRect.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(_corners[i], toView);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    /// <summary>The move that would bring the content back within its limits after moving it by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta) =>
        InternalCalculateOffset(_viewBounds, _contentBounds, horizontal, vertical, movementType, delta);

    /// <summary>The move that brings content back within the view after moving it by delta; zero when unrestricted.</summary>
    public static Vector2 InternalCalculateOffset(Bounds view, Bounds content, bool horizontal, bool vertical, MovementType movementType, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(content.min.X, content.min.Y) + delta;
        var max = new Vector2(content.max.X, content.max.Y) + delta;
        if (horizontal)
        {
            float a = view.min.X - min.X;
            float b = view.max.X - max.X;
            if (a < -0.001f) offset.X = a;
            else if (b > 0.001f) offset.X = b;
        }
        if (vertical)
        {
            float b = view.max.Y - max.Y;
            float a = view.min.Y - min.Y;
            if (b > 0.001f) offset.Y = b;
            else if (a < -0.001f) offset.Y = a;
        }
        return offset;
    }

    /// <summary>Asks for a layout pass (a spacing changed, the rectangle changed size).</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutSystem.MarkDirty();
    }

    /// <summary>Cached data must be refreshed: the view takes part in the next canvas update and forgets its view window.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutSystem.MarkDirty();
        _viewRect = null;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
