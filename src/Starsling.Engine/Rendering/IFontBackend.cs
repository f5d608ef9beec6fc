using System.Text;

namespace Starsling.Engine.Rendering;

/// <summary>
/// Text metrics for layout. The desktop host measures with the real fonts; headless runs use
/// <see cref="FixedFontBackend"/>. Font ids name font chains (for example one per language); 0 is the default.
/// </summary>
public interface IFontBackend
{
    /// <summary>The advance width of <paramref name="text"/> at <paramref name="size"/> canvas units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, int fontId, float size);

    /// <summary>The advance width of part of a builder's text.</summary>
    float MeasureWidth(StringBuilder text, int start, int length, int fontId, float size);

    /// <summary>The height of one line at <paramref name="size"/>.</summary>
    float LineHeight(int fontId, float size);

    /// <summary>
    /// Whether chain <paramref name="fontId"/> has a glyph for <paramref name="codepoint"/> (a character it cannot
    /// draw would not show). Backends without real fonts draw nothing and say yes.
    /// </summary>
    bool CanDraw(int codepoint, int fontId) => true;
}
