using System.Drawing;
using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Color = Starsling.Engine.Color;

namespace Starsling.TestBrowser;

/// <summary>Small drawing helpers over a <see cref="DrawList"/> for the browser's own pages.</summary>
public static class Canvas
{
    /// <summary>A filled rectangle, optionally textured with the whole texture.</summary>
    public static void Rect(DrawList list, RectangleF rect, Color color, RectangleF? clip = null, Texture? texture = null)
    {
        var c = color.ToPremultipliedAbgr();
        list.AddQuad(texture, clip,
            new DrawVertex(new Vector2(rect.Left, rect.Top), new Vector2(0f, 0f), c),
            new DrawVertex(new Vector2(rect.Right, rect.Top), new Vector2(1f, 0f), c),
            new DrawVertex(new Vector2(rect.Right, rect.Bottom), new Vector2(1f, 1f), c),
            new DrawVertex(new Vector2(rect.Left, rect.Bottom), new Vector2(0f, 1f), c));
    }

    /// <summary>A quad of <paramref name="size"/> centred on <paramref name="centre"/>, turned by <paramref name="angle"/> radians.</summary>
    public static void RotatedRect(DrawList list, Vector2 centre, Vector2 size, float angle, Color color, Texture? texture = null, RectangleF? clip = null)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var ax = new Vector2(cos, sin) * (size.X * 0.5f);
        var ay = new Vector2(-sin, cos) * (size.Y * 0.5f);
        var c = color.ToPremultipliedAbgr();
        list.AddQuad(texture, clip,
            new DrawVertex(centre - ax - ay, new Vector2(0f, 0f), c),
            new DrawVertex(centre + ax - ay, new Vector2(1f, 0f), c),
            new DrawVertex(centre + ax + ay, new Vector2(1f, 1f), c),
            new DrawVertex(centre - ax + ay, new Vector2(0f, 1f), c));
    }

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>.</summary>
    public static void Text(DrawList list, StringBuilder text, Vector2 position, float size, Color color,
        TextEffect effect = TextEffect.None, Color effectColor = default, float effectDistance = 0f, float rotation = 0f,
        RectangleF? clip = null, int fontId = 0)
    {
        list.AddText(new TextRun
        {
            Text = text,
            FontId = fontId,
            Size = size,
            Position = position,
            Rotation = rotation,
            Scale = Vector2.One,
            Color = color,
            Effect = effect,
            EffectColor = effectColor,
            EffectDistance = effectDistance,
        }, clip);
    }

    /// <summary>Text centred horizontally on <paramref name="centreX"/>, measured with the current font backend.</summary>
    public static void TextCentred(DrawList list, StringBuilder text, float centreX, float top, float size, Color color,
        TextEffect effect = TextEffect.None, Color effectColor = default, float effectDistance = 0f)
    {
        var width = Fonts.Backend.MeasureWidth(text, 0, text.Length, 0, size);
        Text(list, text, new Vector2(centreX - width * 0.5f, top), size, color, effect, effectColor, effectDistance);
    }

    /// <summary>True when <paramref name="point"/> lies inside <paramref name="rect"/>.</summary>
    public static bool Contains(RectangleF rect, Vector2 point) =>
        point.X >= rect.Left && point.X < rect.Right && point.Y >= rect.Top && point.Y < rect.Bottom;
}
