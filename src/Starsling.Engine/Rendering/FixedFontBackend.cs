using System.Text;

namespace Starsling.Engine.Rendering;

/// <summary>Metrics where every character is 0.5 × size wide and a line is 1.2 × size high (tests and headless runs).</summary>
public sealed class FixedFontBackend : IFontBackend
{
    public float MeasureWidth(ReadOnlySpan<char> text, int fontId, float size) => text.Length * size * 0.5f;

    public float MeasureWidth(StringBuilder text, int start, int length, int fontId, float size) => length * size * 0.5f;

    public float LineHeight(int fontId, float size) => size * 1.2f;
}
