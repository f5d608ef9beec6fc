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
}

/// <summary>Metrics where every character is 0.5 × size wide and a line is 1.2 × size high (tests and headless runs).</summary>
public sealed class FixedFontBackend : IFontBackend
{
    public float MeasureWidth(ReadOnlySpan<char> text, int fontId, float size) => text.Length * size * 0.5f;

    public float MeasureWidth(StringBuilder text, int start, int length, int fontId, float size) => length * size * 0.5f;

    public float LineHeight(int fontId, float size) => size * 1.2f;
}

/// <summary>The font backend in use; the host replaces the default.</summary>
public static class Fonts
{
    public static IFontBackend Backend { get; set; } = new FixedFontBackend();
}
