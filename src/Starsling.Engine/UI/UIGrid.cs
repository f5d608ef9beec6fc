using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Lays its children out in cells of <see cref="CellWidth"/> × <see cref="CellHeight"/>, in sibling order (or by
/// name), <see cref="MaxPerLine"/> to a row (0: all in one row or column). The first cell sits at the grid's origin
/// and the block of cells is placed so that its <see cref="Pivot"/> point is there. Lays out once at start, on
/// <see cref="Reposition"/>, and after the frame's callbacks while <see cref="RepositionNow"/> is set.
/// </summary>
public sealed class UIGrid : Component, ILateUpdatable
{
    private readonly List<Transform> children = new();

    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>Cells per row (or per column when vertical); 0 for no limit.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Leaves inactive children out of the layout.</summary>
    public bool HideInactive { get; set; } = true;

    /// <summary>Orders the children by name instead of sibling order.</summary>
    public bool SortByName { get; set; }

    public UIPivot Pivot { get; set; } = UIPivot.TopLeft;

    /// <summary>Lay out again after this frame's callbacks.</summary>
    public bool RepositionNow { get; set; }

    /// <summary>Raised after each layout.</summary>
    public event Action? Repositioned;

    /// <summary>The children that take part in the layout, in layout order.</summary>
    public void GetChildList(List<Transform> result)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!HideInactive || c.GameObject.ActiveSelf)
            {
                result.Add(c);
            }
        }

        if (SortByName)
        {
            result.Sort(static (a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        }
    }

    /// <summary>Places the children in their cells now.</summary>
    public void Reposition()
    {
        RepositionNow = false;
        children.Clear();
        GetChildList(children);
        var n = children.Count;
        if (n > 0)
        {
            var perLine = MaxPerLine > 0 ? MaxPerLine : n;
            var lines = (n + perLine - 1) / perLine;
            var cols = Arrangement == GridArrangement.Horizontal ? Math.Min(perLine, n) : lines;
            var rows = Arrangement == GridArrangement.Horizontal ? lines : Math.Min(perLine, n);
            var p = Pivot.ToOffset();
            var shiftX = -p.X * (cols - 1) * CellWidth;
            var shiftY = (1f - p.Y) * (rows - 1) * CellHeight;
            for (var i = 0; i < n; i++)
            {
                var along = i % perLine;
                var across = i / perLine;
                var col = Arrangement == GridArrangement.Horizontal ? along : across;
                var row = Arrangement == GridArrangement.Horizontal ? across : along;
                var t = children[i];
                var z = t.LocalPosition.Z;
                t.LocalPosition = new Vector3(col * CellWidth + shiftX, -row * CellHeight + shiftY, z);
            }
        }

        children.Clear();
        Repositioned?.Invoke();
    }

    protected internal override void Start() => Reposition();

    void ILateUpdatable.LateUpdate()
    {
        if (RepositionNow)
        {
            Reposition();
        }
    }
}
