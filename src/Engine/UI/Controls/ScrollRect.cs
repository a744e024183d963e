using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: content larger than the viewport moves by dragging and scrolling, with inertia and an elastic or
/// clamped edge. Its viewport clips what lies outside. Positions are normalised: 0 is the left or bottom end.
/// </summary>
public class ScrollRect : Behaviour, IPotentialDragReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal, _contentStartPosition, _prevPosition;
    private Rect _viewBounds;
    private Vector2 _contentMin, _contentMax;

    public UiRect? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    protected UiRect ViewRect => Viewport ?? (UiRect)Node;

    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnEnabled()
    {
        HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontal);
        VerticalScrollbar?.onValueChanged.AddListener(SetVertical);
    }

    protected override void OnDisabled()
    {
        HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontal);
        VerticalScrollbar?.onValueChanged.RemoveListener(SetVertical);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void SetHorizontal(float v) => SetNormalizedPosition(v, 0);
    private void SetVertical(float v) => SetNormalizedPosition(v, 1);

    /// <summary>Measures content and viewport in the viewport's space; small content is padded to the viewport.</summary>
    protected void UpdateBounds()
    {
        _viewBounds = ViewRect.LocalRect;
        if (Content == null) { _contentMin = _viewBounds.min; _contentMax = _viewBounds.max; return; }
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var toView = ViewRect.WorldToLocal;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var view = _viewBounds.size;
        var pivot = Content.Pivot;
        if (size.X < view.X) { float d = view.X - size.X; min.X -= d * pivot.X; max.X += d * (1 - pivot.X); }
        if (size.Y < view.Y) { float d = view.Y - size.Y; min.Y -= d * pivot.Y; max.Y += d * (1 - pivot.Y); }
        _contentMin = min; _contentMax = max;
    }

    /// <summary>How far the content must move to sit inside its limits after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta; var max = _contentMax + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.xMin) offset.X = _viewBounds.xMin - min.X;
            else if (max.X < _viewBounds.xMax) offset.X = _viewBounds.xMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.yMax) offset.Y = _viewBounds.yMax - max.Y;
            else if (min.Y > _viewBounds.yMin) offset.Y = _viewBounds.yMin - min.Y;
        }
        return offset;
    }

    public Vector2 normalizedPosition
    {
        get { UpdateBounds(); return new Vector2(Normalized(0), Normalized(1)); }
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => SetNormalizedPosition(value, 1); }

    private float Normalized(int axis)
    {
        float content = _contentMax[axis] - _contentMin[axis], view = _viewBounds.size[axis];
        if (content <= view + 0.001f) return _viewBounds.min[axis] > _contentMin[axis] + 0.001f ? 1 : 0;
        return (_viewBounds.min[axis] - _contentMin[axis]) / (content - view);
    }

    protected void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float content = _contentMax[axis] - _contentMin[axis], view = _viewBounds.size[axis];
        float newMin = _viewBounds.min[axis] - value * (content - view);
        float shift = newMin - _contentMin[axis];
        if (MathF.Abs(shift) <= 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        Content.AnchoredPosition = p;
        UpdateBounds();
        Changed();
    }

    public void OnPotentialDrag(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnDragStart(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        _pointerStartLocal = ToView(e.Position);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = ToView(e.Position) - _pointerStartLocal;
        var position = _contentStartPosition + delta;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentPosition(position);
    }

    public void OnDragEnd(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = e.ScrollDelta * 20f * ScrollSensitivity;
        // A vertical wheel scrolls a horizontal-only view sideways.
        if (!Vertical && Horizontal && delta.X == 0) delta.X = delta.Y;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var position = Content.AnchoredPosition + new Vector2(delta.X, -delta.Y);
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    private Vector2 ToView(Vector2 screen)
    {
        var p = ViewRect.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    protected virtual void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
        Changed();
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        float dt = Clock.UnscaledDeltaTime;
        // A frame of no time moves nothing (and must not divide by it).
        if (dt <= 0) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float v = _velocity[axis];
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float p = MathUtil.SmoothDamp(position[axis], position[axis] + offset[axis], ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (axis == 0) position.X = p; else position.Y = p;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (axis == 0) position.X += v * dt; else position.Y += v * dt;
                }
                else v = 0;
                if (axis == 0) _velocity.X = v; else _velocity.Y = v;
            }
            if (MovementType == MovementType.Clamped)
            {
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        UpdateScrollbars();
    }

    private void UpdateScrollbars()
    {
        if (HorizontalScrollbar != null)
        {
            float content = _contentMax.X - _contentMin.X;
            HorizontalScrollbar.size = content > 0 ? Math.Clamp(_viewBounds.width / content, 0, 1) : 1;
            HorizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (VerticalScrollbar != null)
        {
            float content = _contentMax.Y - _contentMin.Y;
            VerticalScrollbar.size = content > 0 ? Math.Clamp(_viewBounds.height / content, 0, 1) : 1;
            VerticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    private void Changed() => onValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
}
