using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// The ring the <see cref="UIFocusNavigator"/> draws around the focused button: a plain outline of
/// <see cref="Thickness"/> units with a dark edge outside it (so it reads on light and dark faces alike),
/// <see cref="Margin"/> units outside the button, gently pulsing. It lives on an object seen by the main UI camera
/// (at the root of the UI, not under a popup), in a panel drawn above everything.
/// </summary>
public sealed class UIFocusRing : Widget
{
    /// <summary>Width of the bright outline, canvas units.</summary>
    public float Thickness { get; set; } = 7f;

    /// <summary>Gap between the button's edge and the ring, canvas units.</summary>
    public float Margin { get; set; } = 6f;

    /// <summary>The dark edge around the outline.</summary>
    public Color EdgeColor { get; set; } = new(0.05f, 0.05f, 0.12f, 0.85f);

    /// <summary>Whether the ring shows.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Places the ring around a canvas rectangle (y down) and shows it.</summary>
    public void Surround(in RectangleF canvas)
    {
        var view = UICamera.ViewFor(Transform);
        var middle = view.ToWorld(new Vector2(canvas.X + canvas.Width * 0.5f, canvas.Y + canvas.Height * 0.5f));
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var sx = parentScale.X == 0f ? 1f : parentScale.X;
        var sy = parentScale.Y == 0f ? 1f : parentScale.Y;
        Transform.Position = middle;
        Pivot = UIPivot.Center;
        var pad = (Margin + Thickness) * 2f;
        SetDimensions((canvas.Width + pad) / sx, (canvas.Height + pad) / sy);
        IsShown = true;
        Alpha = 1f;
    }

    /// <summary>Hides the ring.</summary>
    public void Hide()
    {
        if (IsShown)
        {
            IsShown = false;
            Alpha = 0f;
        }
    }

    protected internal override bool CullByRect => false;

    protected internal override void Fill(UIDrawContext context)
    {
        if (!IsShown)
        {
            return;
        }

        var r = LocalRect;
        var pulse = 0.75f + 0.25f * MathF.Sin((float)(GameObject.Scene.Time.Realtime * 6.0));
        var alpha = context.FinalAlpha;
        var bright = context.Color with { A = alpha * pulse };
        var edge = EdgeColor with { A = EdgeColor.A * alpha };
        var min = new Vector2(r.Left, r.Top);
        var max = new Vector2(r.Right, r.Bottom);
        Outline(context, min - new Vector2(2f), max + new Vector2(2f), Thickness + 4f, edge);
        Outline(context, min, max, Thickness, bright);
    }

    private static void Outline(UIDrawContext context, Vector2 min, Vector2 max, float t, Color color)
    {
        var uv0 = Vector2.Zero;
        var uv1 = Vector2.One;
        context.AddQuad(null, new Vector2(min.X, max.Y - t), max, uv0, uv1, color);
        context.AddQuad(null, min, new Vector2(max.X, min.Y + t), uv0, uv1, color);
        context.AddQuad(null, new Vector2(min.X, min.Y + t), new Vector2(min.X + t, max.Y - t), uv0, uv1, color);
        context.AddQuad(null, new Vector2(max.X - t, min.Y + t), new Vector2(max.X, max.Y - t), uv0, uv1, color);
    }
}
