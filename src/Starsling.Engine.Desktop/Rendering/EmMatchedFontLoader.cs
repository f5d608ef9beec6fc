using System.Buffers.Binary;
using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// Loads the faces of one font chain so that every face draws at the em size of the first. The rasteriser sizes a
/// face by its ascent-to-descent height, and faces differ there: the Thai face reserves room above and below for
/// stacked marks, so at one nominal size its letters came out a quarter smaller than the Latin and CJK ones beside
/// them. Each later face is asked for its glyphs at the size that gives it the first face's em.
/// </summary>
internal sealed class EmMatchedFontLoader : IFontLoader
{
    private readonly IFontLoader inner;
    private float firstEmPerHeight;

    public EmMatchedFontLoader(IFontLoader inner) => this.inner = inner;

    public IFontSource Load(byte[] data)
    {
        var source = inner.Load(data);
        var emPerHeight = EmPerHeight(data);
        if (firstEmPerHeight <= 0f || emPerHeight <= 0f)
        {
            if (firstEmPerHeight <= 0f)
            {
                firstEmPerHeight = emPerHeight;
            }

            return source;
        }

        var factor = firstEmPerHeight / emPerHeight;
        return MathF.Abs(factor - 1f) < 0.005f ? source : new ScaledFontSource(source, factor);
    }

    /// <summary>
    /// Units per em over the ascent-to-descent height of the horizontal header (what the rasteriser scales by),
    /// or 0 when the tables cannot be read.
    /// </summary>
    internal static float EmPerHeight(ReadOnlySpan<byte> data)
    {
        var head = FindTable(data, "head");
        var hhea = FindTable(data, "hhea");
        if (head.Length < 20 || hhea.Length < 8)
        {
            return 0f;
        }

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        var height = ascent - descent;
        return unitsPerEm > 0 && height > 0 ? unitsPerEm / (float)height : 0f;
    }

    private static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> data, string tag)
    {
        if (data.Length < 12)
        {
            return default;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < count && 12 + (i + 1) * 16 <= data.Length; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            if (rec[0] == tag[0] && rec[1] == tag[1] && rec[2] == tag[2] && rec[3] == tag[3])
            {
                var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                return (ulong)offset + length <= (ulong)data.Length ? data.Slice((int)offset, (int)length) : default;
            }
        }

        return default;
    }

    /// <summary>A face asked for every size times a fixed factor.</summary>
    private sealed class ScaledFontSource : IFontSource
    {
        private readonly IFontSource inner;
        private readonly float factor;

        public ScaledFontSource(IFontSource inner, float factor)
        {
            this.inner = inner;
            this.factor = factor;
        }

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize * factor, out ascent, out descent, out lineHeight);

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * factor, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * factor, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * factor);

        public void Dispose() => inner.Dispose();
    }
}
