namespace Engine.UI;

/// <summary>Space kept free inside a layout group, in pixels.</summary>
public struct Padding
{
    public int left, right, top, bottom;
    public Padding(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}
