using System.Buffers.Binary;
using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// Loads the faces of one font chain so that every face draws at the em size of the first. The rasteriser sizes a
/// face by its ascent-to-descent height, and faces differ there: the Thai face reserves room above and below for
/// stacked marks, so at one nominal size its letters came out a quarter smaller than the Latin and CJK ones beside
/// them. Each later face is asked for its glyphs at the size that gives it the first face's em.
/// <para>Each face also answers for its glyphs by id, under code points of the supplementary private use planes
/// (<see cref="GlyphCodepoint"/>), so that shaped text can be drawn glyph by glyph.</para>
/// </summary>
internal sealed class EmMatchedFontLoader : IFontLoader
{
    /// <summary>The first code point that names a glyph by id.</summary>
    public const int GlyphCodepointBase = 0xF0000;

    /// <summary>Glyph ids each face can name that way.</summary>
    public const int GlyphsPerFace = 0x4000;

    /// <summary>Faces that can name their glyphs that way.</summary>
    public const int MaxGlyphFaces = 8;

    private readonly IFontLoader inner;
    private readonly List<FaceSource> faces = new();
    private float firstEmPerHeight;

    public EmMatchedFontLoader(IFontLoader inner) => this.inner = inner;

    /// <summary>The loaded faces, in the order they were added.</summary>
    public IReadOnlyList<FaceSource> Faces => faces;

    /// <summary>The code point under which face <paramref name="face"/> answers for glyph <paramref name="glyph"/>.</summary>
    public static int GlyphCodepoint(int face, int glyph) => GlyphCodepointBase + face * GlyphsPerFace + glyph;

    public IFontSource Load(byte[] data)
    {
        var source = inner.Load(data);
        var emPerHeight = EmPerHeight(data);
        var factor = 1f;
        if (firstEmPerHeight <= 0f || emPerHeight <= 0f)
        {
            if (firstEmPerHeight <= 0f)
            {
                firstEmPerHeight = emPerHeight;
            }
        }
        else
        {
            factor = firstEmPerHeight / emPerHeight;
            if (MathF.Abs(factor - 1f) < 0.005f)
            {
                factor = 1f;
            }
        }

        var face = new FaceSource(source, factor, faces.Count, DesignHeight(data));
        faces.Add(face);
        return face;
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

    /// <summary>The ascent-to-descent height of the horizontal header in font units, or 0.</summary>
    internal static int DesignHeight(ReadOnlySpan<byte> data)
    {
        var hhea = FindTable(data, "hhea");
        if (hhea.Length < 8)
        {
            return 0;
        }

        return BinaryPrimitives.ReadInt16BigEndian(hhea[4..]) - BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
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

    /// <summary>
    /// One face of a chain: asked for every size times a fixed factor (1 for the first face), and answering for its
    /// own glyphs by id under <see cref="GlyphCodepoint"/>.
    /// </summary>
    internal sealed class FaceSource : IFontSource
    {
        private readonly IFontSource inner;
        private readonly int firstGlyphCode;

        public FaceSource(IFontSource inner, float factor, int index, int designHeight)
        {
            this.inner = inner;
            Factor = factor;
            Index = index;
            DesignHeight = designHeight;
            firstGlyphCode = index < MaxGlyphFaces ? GlyphCodepoint(index, 0) : -1;
        }

        /// <summary>The size factor that gives this face the first face's em.</summary>
        public float Factor { get; }

        /// <summary>The place of the face in its chain.</summary>
        public int Index { get; }

        /// <summary>The ascent-to-descent height in font units that the rasteriser sizes the face by (0: unknown).</summary>
        public int DesignHeight { get; }

        /// <summary>Window pixels per font unit of this face at <paramref name="pixelSize"/>, as it is drawn.</summary>
        public float PixelsPerUnit(float pixelSize) => DesignHeight > 0 ? pixelSize * Factor / DesignHeight : 0f;

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize * Factor, out ascent, out descent, out lineHeight);

        public int? GetGlyphId(int codepoint)
        {
            if (codepoint >= GlyphCodepointBase)
            {
                var glyph = codepoint - firstGlyphCode;
                return firstGlyphCode >= 0 && glyph >= 0 && glyph < GlyphsPerFace ? glyph : null;
            }

            return inner.GetGlyphId(codepoint);
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * Factor, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * Factor, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * Factor);

        public void Dispose() => inner.Dispose();
    }
}
