using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>One cell of a photo scroll view: placed and scaled by its distance from the centre, reported to scripts.</summary>
[LuaExport]
public sealed class PhotoScrollCell : Behaviour
{
    public int dataIndex;
    public bool autoResize = true;
    public bool autoSetPos = true;
    public float minSize = 0.8f;
    public float maxSize = 1.2f;
    /// <summary>Called with (position, scale percent) on each layout.</summary>
    public LuaFunction? updateFunction;
    /// <summary>Called with (cell) when the view selects it.</summary>
    public LuaFunction? selectFunction;
    private Vector3 _initialScale = Vector3.One;

    protected override void OnCreated() => _initialScale = Node.LocalScale;

    public void UpdatePosition(Vector3 position, float scalePercent)
    {
        if (autoResize)
        {
            float k = minSize + (maxSize - minSize) * Math.Clamp(scalePercent, 0, 1);
            Node.LocalScale = _initialScale * k;
        }
        if (autoSetPos) Node.LocalPosition = position;
        if (updateFunction is { IsAlive: true } f) f.Call(position, scalePercent);
    }

    public void OnSelected()
    {
        if (selectFunction is { IsAlive: true } f) f.Call(this);
    }

    protected override void OnDestroyed()
    {
        updateFunction?.Dispose();
        selectFunction?.Dispose();
    }
}
