using System.Drawing;
using System.Numerics;
using Starsling.Engine.Rendering;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.UI;

/// <summary>
/// A rectangle of the UI with a size, a pivot, a depth and a colour. Widgets are drawn by the <see cref="UIRoot"/>
/// every frame, in the order panel depth, widget depth, then hierarchy order; their alpha is multiplied by the
/// alphas of the panels and widgets above them. A plain <see cref="Widget"/> draws nothing and serves as a layout
/// rectangle (anchor target, touch area, visibility probe); subclasses emit geometry in <see cref="Fill"/>.
/// Edges can follow another rectangle (<see cref="SetAnchor(UIRect?, float, float, float, float, float, float, float, float)"/>);
/// anchors are applied before each frame is drawn.
/// </summary>
public class Widget : UIRect, IColorTarget, ITintable
{
    private float width = 100f;
    private float height = 100f;
    private Color color = Color.White;
    private int anchorStamp = -1;

    /// <summary>Width in UI units.</summary>
    public float Width
    {
        get => width;
        set => width = Math.Max(0f, value);
    }

    /// <summary>Height in UI units.</summary>
    public float Height
    {
        get => height;
        set => height = Math.Max(0f, value);
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get => new(width, height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>The point of the rectangle that sits at the object's position.</summary>
    public UIPivot Pivot { get; set; } = UIPivot.Center;

    /// <summary>Drawing order among the widgets of one panel: higher draws later (on top).</summary>
    public int Depth { get; set; }

    /// <summary>The tint, alpha included.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <inheritdoc />
    public override float Alpha
    {
        get => color.A;
        set => color = color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Left edge anchor.</summary>
    public EdgeAnchor LeftAnchor;

    /// <summary>Right edge anchor.</summary>
    public EdgeAnchor RightAnchor;

    /// <summary>Bottom edge anchor.</summary>
    public EdgeAnchor BottomAnchor;

    /// <summary>Top edge anchor.</summary>
    public EdgeAnchor TopAnchor;

    /// <summary>True when any edge follows a target.</summary>
    public bool IsAnchored => LeftAnchor.IsSet || RightAnchor.IsSet || BottomAnchor.IsSet || TopAnchor.IsSet;

    /// <summary>The panel this widget belongs to (the nearest one above it), or null.</summary>
    public UIPanel? Panel => GetComponentInParent<UIPanel>();

    /// <summary>The rectangle in local space: x and y from the pivot, y up.</summary>
    public RectangleF LocalRect
    {
        get
        {
            var p = Pivot.ToOffset();
            return new RectangleF(-p.X * width, -p.Y * height, width, height);
        }
    }

    /// <summary>The corners in local space.</summary>
    public RectCorners LocalCorners
    {
        get
        {
            var r = LocalRect;
            return RectCorners.FromMinMax(new Vector2(r.Left, r.Top), new Vector2(r.Right, r.Bottom));
        }
    }

    /// <inheritdoc />
    public override RectCorners WorldCorners => LocalCorners.Transform(Transform.LocalToWorld);

    /// <summary>
    /// True when the widget is active, not fully transparent, and its rectangle overlaps the screen of the camera
    /// that draws it and the clip region of its panels.
    /// </summary>
    public bool IsVisibleOnScreen
    {
        get
        {
            if (!IsActiveAndEnabled || FinalAlpha <= 0.001f)
            {
                return false;
            }

            var view = UICamera.ViewFor(Transform);
            var bounds = CanvasMath.Bounds(WorldCorners, view);
            var screen = new RectangleF(0f, 0f, GameView.CanvasWidth, GameObject.Scene.View.CanvasHeight);
            if (!bounds.IntersectsWith(screen))
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                var panel = t.GameObject.GetComponent<UIPanel>();
                if (panel is not null && panel.IsActiveAndEnabled && panel.Clipping != UIClipping.None &&
                    !bounds.IntersectsWith(CanvasMath.Bounds(panel.WorldClipCorners, view)))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Sets width and height.</summary>
    public void SetDimensions(float w, float h)
    {
        Width = w;
        Height = h;
    }

    /// <summary>Sizes the widget to its picture's pixel size, where it has one.</summary>
    public virtual void MakePixelPerfect()
    {
    }

    /// <summary>Anchors all four edges to <paramref name="target"/>: relative positions (0..1) and offsets in units.</summary>
    public void SetAnchor(UIRect? target, float left, float leftAbsolute, float bottom, float bottomAbsolute,
        float right, float rightAbsolute, float top, float topAbsolute)
    {
        LeftAnchor = new EdgeAnchor(target, left, leftAbsolute);
        BottomAnchor = new EdgeAnchor(target, bottom, bottomAbsolute);
        RightAnchor = new EdgeAnchor(target, right, rightAbsolute);
        TopAnchor = new EdgeAnchor(target, top, topAbsolute);
        if (target is not null)
        {
            UpdateAnchors(-1);
        }
    }

    /// <summary>Anchors the edges to the same edges of <paramref name="target"/> with the given offsets in units.</summary>
    public void SetAnchor(UIRect? target, float left, float bottom, float right, float top) =>
        SetAnchor(target, 0f, left, 0f, bottom, 1f, right, 1f, top);

    /// <summary>Frees all four edges.</summary>
    public void ClearAnchors()
    {
        LeftAnchor = default;
        RightAnchor = default;
        BottomAnchor = default;
        TopAnchor = default;
    }

    /// <summary>Emits the widget's geometry. <paramref name="context"/> carries the transform to the canvas, colour and clip.</summary>
    protected internal virtual void Fill(UIDrawContext context)
    {
    }

    /// <summary>Whether drawing may be skipped when the rectangle lies outside the clip and the screen.</summary>
    protected internal virtual bool CullByRect => true;

    /// <summary>
    /// Moves and sizes the widget so its anchored edges sit where their targets say. Targets are updated first
    /// in the same pass (<paramref name="stamp"/> marks a pass; -1 forces an update).
    /// </summary>
    internal void UpdateAnchors(int stamp)
    {
        if (!IsAnchored || (stamp >= 0 && anchorStamp == stamp))
        {
            return;
        }

        anchorStamp = stamp;
        var parent = Transform.Parent;
        Matrix4x4 toParent = Matrix4x4.Identity;
        if (parent is not null)
        {
            Matrix4x4.Invert(parent.LocalToWorld, out toParent);
        }

        var r = LocalRect;
        var pos = Transform.LocalPosition;
        var left = pos.X + r.Left;
        var right = pos.X + r.Right;
        var bottom = pos.Y + r.Top;
        var top = pos.Y + r.Bottom;

        if (LeftAnchor.IsSet)
        {
            left = Edge(LeftAnchor, toParent, stamp, horizontal: true);
        }

        if (RightAnchor.IsSet)
        {
            right = Edge(RightAnchor, toParent, stamp, horizontal: true);
        }

        if (BottomAnchor.IsSet)
        {
            bottom = Edge(BottomAnchor, toParent, stamp, horizontal: false);
        }

        if (TopAnchor.IsSet)
        {
            top = Edge(TopAnchor, toParent, stamp, horizontal: false);
        }

        var p = Pivot.ToOffset();
        var x = Place(LeftAnchor.IsSet, RightAnchor.IsSet, left, right, p.X, ref width);
        var y = Place(BottomAnchor.IsSet, TopAnchor.IsSet, bottom, top, p.Y, ref height);
        Transform.LocalPosition = new Vector3(x, y, pos.Z);
    }

    /// <summary>
    /// Along one axis: the pivot's position for edges at <paramref name="low"/> and <paramref name="high"/>. With
    /// both edges anchored the size stretches between them; with one, the widget keeps its size against that edge.
    /// </summary>
    private static float Place(bool lowSet, bool highSet, float low, float high, float pivot, ref float size)
    {
        if (lowSet && highSet)
        {
            size = Math.Max(0f, high - low);
            return low + pivot * size;
        }

        return highSet ? high - (1f - pivot) * size : low + pivot * size;
    }

    private float Edge(in EdgeAnchor anchor, in Matrix4x4 toParent, int stamp, bool horizontal)
    {
        var target = anchor.Target!;
        if (target is Widget tw && tw != this)
        {
            tw.UpdateAnchors(stamp);
        }

        var c = target.WorldCorners.Transform(toParent);
        var min = horizontal ? Math.Min(c.BottomLeft.X, c.TopRight.X) : Math.Min(c.BottomLeft.Y, c.TopRight.Y);
        var max = horizontal ? Math.Max(c.BottomLeft.X, c.TopRight.X) : Math.Max(c.BottomLeft.Y, c.TopRight.Y);
        return min + (max - min) * anchor.Relative + anchor.Absolute;
    }
}
