using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Lays out its cells along one axis around the scroll position of a scroll-position controller (which owns
/// dragging, inertia and snapping): each cell sits a fixed share of the viewport away from the next and shrinks with
/// its distance from the centre.
/// </summary>
[LuaExport]
public sealed class PhotoScrollView : Behaviour
{
    /// <summary>The rectangle whose length spaces the cells; the view's own when unset.</summary>
    public UiRect? viewport;
    /// <summary>0 horizontal, otherwise vertical.</summary>
    public int directionOfRecognize = 1;
    /// <summary>Distance between cells as a share of the viewport's length.</summary>
    public float cellInterval;
    /// <summary>A cell offset, as the scene stores it; the layout does not use it.</summary>
    public float cellOffset;
    /// <summary>The controller that owns dragging, inertia and snapping; the view lays out its positions.</summary>
    public ScrollPositionController? controller;
    /// <summary>The index of the selected cell.</summary>
    public int SelectedIndex;
    /// <summary>The scroll position the cells were last laid out for.</summary>
    public float currentPosition;
    /// <summary>The cells in order.</summary>
    public List<PhotoScrollCell> cells = new();
    private readonly Action<float> _layout;
    private readonly Action<int> _selected;

    /// <summary>A new view with no cells; it follows its controller once it starts.</summary>
    public PhotoScrollView()
    {
        _layout = UpdatePosition;
        _selected = OnSelect;
    }

    protected override void OnStart()
    {
        if (controller != null)
        {
            controller.OnUpdatePosition.AddListener(_layout);
            controller.OnItemSelected.AddListener(_selected);
            // The controller may have moved before the view started listening.
            currentPosition = controller.Position;
        }
        Reset();
    }

    protected override void OnDestroyed()
    {
        controller?.OnUpdatePosition.RemoveListener(_layout);
        controller?.OnItemSelected.RemoveListener(_selected);
    }

    /// <summary>Collects the cells among its children again and lays them out.</summary>
    public void Reset()
    {
        cells.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
            if (Node.GetChild(i).SceneObject.GetComponent<PhotoScrollCell>() is { } c) cells.Add(c);
        Changed();
    }

    /// <summary>Makes the cell a child of the view, adds it last and lays the cells out again.</summary>
    public void AddCell(PhotoScrollCell cell)
    {
        cell.Node.SetParent(Node, false);
        cells.Add(cell);
        Changed();
    }

    /// <summary>Removes the cell component at the index; its object stays.</summary>
    public void RemoveCellByIdx(int idx)
    {
        if (idx < 0 || idx >= cells.Count) return;
        Destroy(cells[idx]);
        cells.RemoveAt(idx);
        Changed();
    }

    /// <summary>Removes every cell component and lays out again; the cells' objects stay.</summary>
    public void ClearAll()
    {
        for (int i = cells.Count - 1; i >= 0; i--)
        {
            Destroy(cells[i]);
            cells.RemoveAt(i);
        }
        Changed();
    }

    /// <summary>A cell was pressed: the view scrolls to it in 0.4 s.</summary>
    public void OnPressedCell(PhotoScrollCell cell) => ScrollTo(cell.dataIndex, 0.4f);

    /// <summary>Scrolls to the cell at the index over the duration in seconds and selects it.</summary>
    public void ScrollTo(int idx, float duration)
    {
        controller?.ScrollTo(idx, duration);
        SelectedIndex = idx;
        UpdatePosition(currentPosition);
    }

    private void Changed()
    {
        controller?.SetDataCount(cells.Count);
        UpdatePosition(currentPosition);
    }

    private void OnSelect(int index)
    {
        if (index < 0 || index >= cells.Count) return;
        cells[index].OnSelected();
        SelectedIndex = index;
        UpdatePosition(currentPosition);
    }

    /// <summary>Places every cell for the scroll position: cell i sits (position − i) intervals from the centre.</summary>
    public void UpdatePosition(float position)
    {
        currentPosition = position;
        int n = cells.Count;
        if (n == 0) return;
        var view = (viewport ?? Node as UiRect)?.LocalRect ?? default;
        bool horizontal = directionOfRecognize == 0;
        float v = horizontal ? view.width : view.height;
        var span = horizontal ? new Vector2(-cellInterval * n * v, 0) : new Vector2(0, cellInterval * n * v);
        for (int i = 0; i < n; i++)
        {
            var p = span * (position - i) / n;
            cells[i].UpdatePosition(new Vector3(p, 0), 1 - 0.25f * MathF.Abs(position - i));
        }
    }
}
