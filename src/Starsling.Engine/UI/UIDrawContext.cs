using System.Drawing;
using System.Numerics;
using System.Text;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;

namespace Starsling.Engine.UI;

/// <summary>
/// What a widget needs to emit its geometry: the transform from its local space to the canvas, its final colour,
/// the clip rectangle and the draw list. Positions passed in are local (units, y up); the context maps them onto
/// the canvas (y down). One instance is reused for every widget of a frame.
/// </summary>
public sealed class UIDrawContext
{
    private DrawVertex[] scratch = new DrawVertex[64];
    private Matrix3x2 toCanvas;
    private RectangleF? clip;

    internal UIDrawContext(DrawList list) => DrawList = list;

    /// <summary>The list being filled.</summary>
    public DrawList DrawList { get; internal set; }

    /// <summary>The widget's colour with its final alpha (straight alpha).</summary>
    public Color Color { get; internal set; }

    /// <summary>The widget's final alpha.</summary>
    public float FinalAlpha => Color.A;

    /// <summary>The clip rectangle on the canvas, or null.</summary>
    public RectangleF? Clip => clip;

    /// <summary>Local space to canvas (row vectors).</summary>
    public Matrix3x2 LocalToCanvas => toCanvas;

    internal void Set(in Matrix4x4 localToCanvas, Color color, RectangleF? clipRect)
    {
        toCanvas = new Matrix3x2(localToCanvas.M11, localToCanvas.M12, localToCanvas.M21, localToCanvas.M22,
            localToCanvas.M41, localToCanvas.M42);
        Color = color;
        clip = clipRect;
    }

    /// <summary>A local point on the canvas.</summary>
    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, toCanvas);

    /// <summary>
    /// Adds an axis-aligned local rectangle from <paramref name="min"/> (bottom left) to <paramref name="max"/> (top
    /// right), textured from <paramref name="uvTopLeft"/> to <paramref name="uvBottomRight"/> (texture coordinates
    /// 0..1, origin top left), in <paramref name="color"/> (straight alpha).
    /// </summary>
    public void AddQuad(Texture? texture, Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        var tl = ToCanvas(new Vector2(min.X, max.Y));
        var tr = ToCanvas(max);
        var br = ToCanvas(new Vector2(max.X, min.Y));
        var bl = ToCanvas(min);
        var packed = color.ToPremultipliedAbgr();
        DrawList.AddQuad(texture, clip,
            new DrawVertex(tl, uvTopLeft, packed),
            new DrawVertex(tr, new Vector2(uvBottomRight.X, uvTopLeft.Y), packed),
            new DrawVertex(br, uvBottomRight, packed),
            new DrawVertex(bl, new Vector2(uvTopLeft.X, uvBottomRight.Y), packed));
    }

    /// <summary>Adds a quad with the widget's colour.</summary>
    public void AddQuad(Texture? texture, Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight) =>
        AddQuad(texture, min, max, uvTopLeft, uvBottomRight, Color);

    /// <summary>
    /// Adds a quad given by four local corners in order top left, top right, bottom right, bottom left (for rotated
    /// shapes such as particles), with their texture coordinates in the same order.
    /// </summary>
    public void AddQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        var c0 = ToCanvas(p0);
        var c1 = ToCanvas(p1);
        var c2 = ToCanvas(p2);
        var c3 = ToCanvas(p3);
        var packed = color.ToPremultipliedAbgr();
        DrawList.AddQuad(texture, clip,
            new DrawVertex(c0, uv0, packed),
            new DrawVertex(c1, uv1, packed),
            new DrawVertex(c2, uv2, packed),
            new DrawVertex(c3, uv3, packed));
    }

    /// <summary>Adds triangles over local points with their texture coordinates, in the widget's colour.</summary>
    public void AddTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        if (scratch.Length < positions.Length)
        {
            Array.Resize(ref scratch, Math.Max(scratch.Length * 2, positions.Length));
        }

        var packed = Color.ToPremultipliedAbgr();
        for (var i = 0; i < positions.Length; i++)
        {
            var c = ToCanvas(positions[i]);
            scratch[i] = new DrawVertex(c, uvs[i], packed);
        }

        DrawList.AddTriangles(texture, clip, scratch.AsSpan(0, positions.Length), indices);
    }

    /// <summary>
    /// Adds one line of text whose box has its top-left corner at <paramref name="localTopLeft"/>; the widget's
    /// rotation and scale are passed on to the run, and <paramref name="effectDistance"/> (local units) is scaled to
    /// canvas units.
    /// </summary>
    public void AddText(StringBuilder text, int fontId, float size, Vector2 localTopLeft, Color color,
        TextEffect effect, Color effectColor, float effectDistance)
    {
        var m = toCanvas;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var run = new TextRun
        {
            Text = text,
            FontId = fontId,
            Size = size,
            Position = ToCanvas(localTopLeft),
            Rotation = MathF.Atan2(m.M12, m.M11),
            Scale = new Vector2(sx, sy),
            Color = color,
            Effect = effect,
            EffectColor = effectColor,
            EffectDistance = effectDistance * (sx + sy) * 0.5f,
        };
        DrawList.AddText(run, clip);
    }
}
