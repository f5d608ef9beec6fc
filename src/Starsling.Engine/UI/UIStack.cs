using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Lays out the children that carry a <see cref="UIStackItem"/> in lines from top to bottom instead of at literal
/// coordinates: each item starts a new line unless it is marked <see cref="UIStackItem.SameLine"/>, the items of a
/// line sit side by side <see cref="ItemSpacing"/> apart and centred, and lines follow each other
/// <see cref="Spacing"/> units apart (plus an item's <see cref="UIStackItem.SpaceBefore"/>), the whole block centred on
/// <see cref="Center"/>. An inactive item takes no room, so hiding one closes the gap (a line left with one item
/// centres it) and adding one moves the rest. An item's size is its <see cref="UIStackItem.Size"/>, else its widget's
/// (times its scale). An item that <see cref="UIStackItem.Follows"/> another is put at that one's place plus its
/// <see cref="UIStackItem.Offset"/> and takes no room (the pieces drawn on a row's background). Children without an
/// item (a window's frame and title) are left alone. The layout runs when the stack becomes active (so a window built
/// inactive and then shown has its rows in place before its first frame), in <see cref="LateUpdate"/>, before the
/// UI's layout phase, and whenever <see cref="Reposition"/> is called; it allocates nothing.
/// </summary>
public sealed class UIStack : Component, ILateUpdatable
{
    /// <summary>Units between two lines.</summary>
    public float Spacing { get; set; } = 20f;

    /// <summary>Units between two items of one line.</summary>
    public float ItemSpacing { get; set; } = 30f;

    /// <summary>The local point the block of lines is centred on.</summary>
    public Vector2 Center { get; set; }

    /// <summary>The room the lines take: the widest line and the summed heights and gaps.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Runs after a layout that changed <see cref="Size"/> (to fit a window around the block).</summary>
    public Action<Vector2>? SizeChanged { get; set; }

    public void LateUpdate() => Reposition();

    protected internal override void OnEnable() => Reposition();

    /// <summary>Places the items now.</summary>
    public void Reposition()
    {
        var t = Transform;
        var n = t.ChildCount;

        // The block's size.
        var height = 0f;
        var width = 0f;
        var lines = 0;
        for (var i = 0; i < n; i = NextLine(t, i))
        {
            var (lineWidth, lineHeight, space, visible) = Measure(t, i);
            if (!visible)
            {
                continue;
            }

            height += lineHeight + (lines > 0 ? Spacing + space : 0f);
            width = MathF.Max(width, lineWidth);
            lines++;
        }

        // The lines, top down.
        var top = Center.Y + height * 0.5f;
        var placed = 0;
        for (var i = 0; i < n; i = NextLine(t, i))
        {
            var (lineWidth, lineHeight, space, visible) = Measure(t, i);
            if (!visible)
            {
                continue;
            }

            if (placed > 0)
            {
                top -= Spacing + space;
            }

            var x = Center.X - lineWidth * 0.5f;
            var end = NextLine(t, i);
            var any = false;
            for (var j = i; j < end; j++)
            {
                var child = t.GetChild(j);
                if (ItemOf(child) is not { } item || item.Follows is not null || !child.GameObject.ActiveSelf)
                {
                    continue;
                }

                var size = ExtentOf(child, item);
                if (any)
                {
                    x += item.Gap ?? ItemSpacing;
                }

                any = true;
                child.LocalPosition = new Vector3(x + size.X * 0.5f + item.Offset.X, top - lineHeight * 0.5f + item.Offset.Y,
                    child.LocalPosition.Z);
                x += size.X;
            }

            top -= lineHeight;
            placed++;
        }

        for (var i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            if (ItemOf(child) is { Follows: { } leader } item)
            {
                var p = leader.LocalPosition;
                child.LocalPosition = new Vector3(p.X + item.Offset.X, p.Y + item.Offset.Y, child.LocalPosition.Z);
            }
        }

        var total = new Vector2(width, height);
        if (total != Size)
        {
            Size = total;
            SizeChanged?.Invoke(total);
        }
    }

    /// <summary>The room one item takes in its parent's units.</summary>
    public static Vector2 ExtentOf(Transform child, UIStackItem item)
    {
        if (item.Size is { } fixedSize)
        {
            return fixedSize;
        }

        var scale = child.LocalScale;
        return child.GameObject.GetComponent<Widget>() is { } w ? new Vector2(w.Width * scale.X, w.Height * scale.Y) : Vector2.Zero;
    }

    private static UIStackItem? ItemOf(Transform child) => child.GameObject.GetComponent<UIStackItem>();

    /// <summary>The index of the first child after <paramref name="start"/>'s line (lines begin at an item not on the same line).</summary>
    private static int NextLine(Transform t, int start)
    {
        var n = t.ChildCount;
        var i = start;
        while (i < n && ItemOf(t.GetChild(i)) is not { Follows: null })
        {
            i++;
        }

        // i is the line's first item (or n).
        for (i++; i < n; i++)
        {
            if (ItemOf(t.GetChild(i)) is { Follows: null, SameLine: false })
            {
                return i;
            }
        }

        return n;
    }

    private (float Width, float Height, float SpaceBefore, bool Visible) Measure(Transform t, int start)
    {
        var end = NextLine(t, start);
        float w = 0f, h = 0f, space = 0f;
        var count = 0;
        for (var j = start; j < end; j++)
        {
            var child = t.GetChild(j);
            if (ItemOf(child) is not { Follows: null } item || !child.GameObject.ActiveSelf)
            {
                continue;
            }

            var size = ExtentOf(child, item);
            w += size.X + (count > 0 ? item.Gap ?? ItemSpacing : 0f);
            h = MathF.Max(h, size.Y);
            space = MathF.Max(space, item.SpaceBefore);
            count++;
        }

        return (w, h, space, count > 0);
    }
}

/// <summary>
/// Marks a child of a <see cref="UIStack"/> as laid out by it, and says how: on the line of the item before it
/// (<see cref="SameLine"/>), with extra room above its line (<see cref="SpaceBefore"/>), taking a fixed
/// <see cref="Size"/> in place of its widget's, or following another child at an <see cref="Offset"/>.
/// </summary>
public sealed class UIStackItem : Component
{
    /// <summary>Sits beside the item before it instead of starting a line.</summary>
    public bool SameLine { get; set; }

    /// <summary>Units between this item and the one before it on its line, in place of the stack's <see cref="UIStack.ItemSpacing"/>.</summary>
    public float? Gap { get; set; }

    /// <summary>Extra units above this item's line (negative: less).</summary>
    public float SpaceBefore { get; set; }

    /// <summary>The room the item takes, or null for its widget's size.</summary>
    public Vector2? Size { get; set; }

    /// <summary>A sibling this item is placed relative to (at <see cref="Offset"/>), taking no room of its own.</summary>
    public Transform? Follows { get; set; }

    /// <summary>Shift from the place the stack gives, or from the followed sibling, units.</summary>
    public Vector2 Offset { get; set; }
}
