using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll position in item units (0 is the first item) driven by drags and the wheel on its object: dragging the
/// viewport's length moves one item (times the sensitivity), a release keeps moving with inertia, an overshoot past
/// either end springs back, and once slow the position snaps to the nearest item, which is then reported as
/// selected. <see cref="ScrollTo"/> glides to an item over a given time. Listeners hear every position change.
/// </summary>
public sealed class ScrollPositionController : Behaviour, IPotentialDragReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    private float _position;
    private float _velocity;
    private bool _dragging;
    private Vector2 _lastPointer;
    private bool _gliding;
    private float _glideFrom, _glideTo, _glideTime, _glideDuration;
    private int _count;
    private int _selected = -1;

    /// <summary>The rectangle whose length one item of dragging takes; its own when none is set.</summary>
    public UiRect? viewport { get; set; }
    /// <summary>0 horizontal, otherwise vertical.</summary>
    public int directionOfRecognize { get; set; } = 1;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time in seconds of the return from past an end.</summary>
    public float elasticity { get; set; } = 0.1f;
    public float scrollSensitivity { get; set; } = 1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.03f;
    public bool snapEnabled { get; set; } = true;
    /// <summary>Below this speed (items per second) the position snaps.</summary>
    public float snapVelocityThreshold { get; set; } = 0.5f;
    public float snapDuration { get; set; } = 0.3f;

    /// <summary>Every change of the position.</summary>
    public UiEvent<float> OnUpdatePosition { get; } = new();
    /// <summary>The item the position settled on.</summary>
    public UiEvent<int> OnItemSelected { get; } = new();

    public float Position => _position;
    public float Velocity => _velocity;
    public int DataCount => _count;
    public bool IsDragging => _dragging;

    public void SetDataCount(int count)
    {
        _count = Math.Max(0, count);
        _selected = -1;
    }

    /// <summary>Glides to an item over <paramref name="duration"/> seconds (at once when 0 or less).</summary>
    public void ScrollTo(int index, float duration)
    {
        _velocity = 0;
        _dragging = false;
        if (duration <= 0)
        {
            _gliding = false;
            SetPosition(index);
            Select(index);
            return;
        }
        _gliding = true;
        _glideFrom = _position;
        _glideTo = index;
        _glideTime = 0;
        _glideDuration = duration;
    }

    public void JumpTo(int index) => ScrollTo(index, 0);

    private int Axis => directionOfRecognize == 0 ? 0 : 1;

    private float ViewLength
    {
        get
        {
            var r = (viewport ?? (UiRect)Node).LocalRect;
            return MathF.Max(1, Axis == 0 ? r.width : r.height);
        }
    }

    // Dragging left or up brings the next item in.
    private float ToItems(Vector2 delta) => (Axis == 0 ? -delta.X : delta.Y) / ViewLength * scrollSensitivity;

    public void OnPotentialDrag(PointerEvent e) => _velocity = 0;

    public void OnDragStart(PointerEvent e)
    {
        _dragging = true;
        _gliding = false;
        _velocity = 0;
        _lastPointer = e.Position;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging) return;
        float step = ToItems(e.Position - _lastPointer);
        _lastPointer = e.Position;
        float over = Overshoot(_position + step);
        // Past an end the content moves at half speed, like a band.
        if (movementType == MovementType.Elastic && over != 0) step *= 0.5f;
        float dt = Clock.UnscaledDeltaTime;
        if (dt > 0) _velocity = MathUtil.Lerp(new Vector2(_velocity, 0), new Vector2(step / dt, 0), MathF.Min(1, dt * 10)).X;
        float next = _position + step;
        if (movementType == MovementType.Clamped) next -= Overshoot(next);
        SetPosition(next);
    }

    public void OnDragEnd(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        _gliding = false;
        float step = (Axis == 0 ? e.ScrollDelta.X : -e.ScrollDelta.Y) * scrollSensitivity;
        float next = _position + step;
        if (movementType != MovementType.Unrestricted) next -= Overshoot(next);
        SetPosition(next);
    }

    // How far a position lies past the first or the last item.
    private float Overshoot(float p)
    {
        if (movementType == MovementType.Unrestricted || _count == 0) return 0;
        if (p < 0) return p;
        if (p > _count - 1) return p - (_count - 1);
        return 0;
    }

    protected override void OnUpdate()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (_dragging || dt <= 0 || _count == 0) return;
        if (_gliding)
        {
            _glideTime += dt;
            float k = Math.Clamp(_glideTime / _glideDuration, 0, 1);
            float eased = 1 - (1 - k) * (1 - k) * (1 - k);
            SetPosition(_glideFrom + (_glideTo - _glideFrom) * eased);
            if (k >= 1)
            {
                _gliding = false;
                Select((int)MathF.Round(_glideTo));
            }
            return;
        }
        float over = Overshoot(_position);
        if (movementType == MovementType.Elastic && over != 0)
        {
            float v = _velocity;
            SetPosition(MathUtil.SmoothDamp(_position, _position - over, ref v, elasticity, dt));
            _velocity = MathF.Abs(v) < 0.01f ? 0 : v;
            if (MathF.Abs(Overshoot(_position)) < 0.001f) SettleOn(MathF.Round(Math.Clamp(_position, 0, _count - 1)));
            return;
        }
        if (inertia && _velocity != 0)
        {
            _velocity *= MathF.Pow(decelerationRate, dt);
            float next = _position + _velocity * dt;
            if (movementType == MovementType.Clamped) next -= Overshoot(next);
            SetPosition(next);
        }
        else _velocity = 0;
        if (MathF.Abs(_velocity) < snapVelocityThreshold)
        {
            _velocity = 0;
            float nearest = MathF.Round(Math.Clamp(_position, 0, _count - 1));
            if (snapEnabled && MathF.Abs(nearest - _position) > 0.0001f) ScrollTo((int)nearest, snapDuration);
            else SettleOn(nearest);
        }
    }

    private void SettleOn(float item)
    {
        if (snapEnabled) SetPosition(item);
        Select((int)item);
    }

    private void SetPosition(float p)
    {
        if (p == _position) return;
        _position = p;
        OnUpdatePosition.Invoke(p);
    }

    private void Select(int index)
    {
        if (index == _selected || index < 0 || index >= _count) return;
        _selected = index;
        OnItemSelected.Invoke(index);
    }
}
