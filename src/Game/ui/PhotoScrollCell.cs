using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>One cell of a photo scroll view: placed and scaled by its distance from the centre, reported to scripts.</summary>
[LuaExport]
public sealed class PhotoScrollCell : Behaviour
{
    /// <summary>The cell's place in the view, which a press on it scrolls to.</summary>
    public int dataIndex;
    /// <summary>Whether the cell scales itself between minSize and maxSize by the scale percent.</summary>
    public bool autoResize = true;
    /// <summary>Whether the cell moves itself to the position it is given.</summary>
    public bool autoSetPos = true;
    /// <summary>The scale, times the cell's first scale, at a scale percent of 0.</summary>
    public float minSize = 0.8f;
    /// <summary>The scale, times the cell's first scale, at a scale percent of 1, at the centre.</summary>
    public float maxSize = 1.2f;
    /// <summary>Called with (position, scale percent) on each layout.</summary>
    public LuaFunction? updateFunction;
    /// <summary>Called with (cell) when the view selects it.</summary>
    public LuaFunction? selectFunction;
    private Vector3 _initialScale = Vector3.One;

    protected override void OnCreated() => _initialScale = Node.LocalScale;

    /// <summary>Places the cell for one layout: scales and moves it as its flags ask, then calls updateFunction.</summary>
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

    /// <summary>Calls selectFunction with the cell.</summary>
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
