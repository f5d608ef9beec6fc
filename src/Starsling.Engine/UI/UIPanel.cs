using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Groups the widgets below it: its <see cref="Alpha"/> multiplies theirs, its <see cref="Depth"/> orders the whole
/// group against other panels, and with <see cref="Clipping"/> on they are cut at the clip region. The region is
/// given in the panel's local space (<see cref="BaseClipRegion"/>: centre x, centre y, width, height) and moved by
/// <see cref="ClipOffset"/>; a scroll view moves the panel and the offset in opposite directions so the region stays
/// in place on screen while the content scrolls. A soft clip is drawn
/// as a hard one (the draw list clips to rectangles).
/// </summary>
public sealed class UIPanel : UIRect
{
    private float alpha = 1f;

    /// <inheritdoc />
    public override float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Drawing order of the panel's group: higher draws later (on top).</summary>
    public int Depth { get; set; }

    public UIClipping Clipping { get; set; } = UIClipping.None;

    /// <summary>The clip region in local units: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion { get; set; } = new(0f, 0f, 300f, 300f);

    /// <summary>Shifts the clip region in local units.</summary>
    public Vector2 ClipOffset { get; set; }

    /// <summary>Width (x) and height (y) in units over which a soft clip fades out.</summary>
    public Vector2 ClipSoftness { get; set; } = new(4f, 4f);

    /// <summary>The region actually clipped to, in local units: the base region moved by the offset.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            var r = BaseClipRegion;
            return new Vector4(r.X + ClipOffset.X, r.Y + ClipOffset.Y, r.Z, r.W);
        }
    }

    /// <summary>Width of the panel's rectangle: the clip width, or the screen's when not clipping.</summary>
    public float Width => Clipping == UIClipping.None ? GameView.CanvasWidth : BaseClipRegion.Z;

    /// <summary>Height of the panel's rectangle: the clip height, or the screen's when not clipping.</summary>
    public float Height => Clipping == UIClipping.None ? GameObject.Scene.View.CanvasHeight : BaseClipRegion.W;

    /// <summary>The corners of the clip region in world space.</summary>
    public RectCorners WorldClipCorners
    {
        get
        {
            var r = FinalClipRegion;
            var half = new Vector2(r.Z, r.W) * 0.5f;
            var c = new Vector2(r.X, r.Y);
            return RectCorners.FromMinMax(c - half, c + half).Transform(Transform.LocalToWorld);
        }
    }

    /// <summary>
    /// The panel's rectangle in world space: the clip region when clipping, else the view of the camera that
    /// draws the panel (so anchoring to an unclipped panel anchors to the screen).
    /// </summary>
    public override RectCorners WorldCorners
    {
        get
        {
            if (Clipping != UIClipping.None)
            {
                return WorldClipCorners;
            }

            return UICamera.ViewFor(Transform).WorldCorners;
        }
    }
}
