using System.Globalization;
using System.Numerics;
using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// A line of text shaped by HarfBuzz: its glyphs (named by <see cref="EmMatchedFontLoader.GlyphCodepoint"/>), where
/// each is drawn relative to the line's top-left corner in whole window pixels, and the line's advance in pixels.
/// </summary>
public sealed class ShapedRun
{
    internal int[] Codes = new int[16];
    internal Vector2[] Offsets = new Vector2[16];

    /// <summary>The number of glyphs.</summary>
    public int Count { get; internal set; }

    /// <summary>The advance of the whole line in window pixels.</summary>
    public float Advance { get; internal set; }

    /// <summary>The face of glyph <paramref name="i"/>: its place in the chain.</summary>
    public int FaceOf(int i) => (Codes[i] - EmMatchedFontLoader.GlyphCodepointBase) / EmMatchedFontLoader.GlyphsPerFace;

    /// <summary>The glyph id of glyph <paramref name="i"/> in its face.</summary>
    public int GlyphOf(int i) => (Codes[i] - EmMatchedFontLoader.GlyphCodepointBase) % EmMatchedFontLoader.GlyphsPerFace;

    /// <summary>Where glyph <paramref name="i"/>'s pen stands, from the line's top-left corner, y down, in pixels.</summary>
    public Vector2 OffsetOf(int i) => Offsets[i];

    internal void Add(int code, Vector2 offset)
    {
        if (Count == Codes.Length)
        {
            Array.Resize(ref Codes, Count * 2);
            Array.Resize(ref Offsets, Count * 2);
        }

        Codes[Count] = code;
        Offsets[Count] = offset;
        Count++;
    }
}

/// <summary>
/// Shapes text with the faces of one font chain: each character goes to the first face that has it (a combining mark
/// stays with its base's face when that face has it), each stretch of one face is shaped with HarfBuzz (script and
/// direction guessed from the text), and the glyphs are placed as the fonts' own positioning says, including the
/// mark-to-base anchors of Thai. Positions are scaled exactly as the rasteriser sizes each face.
/// </summary>
internal sealed class ChainShaper : IDisposable
{
    private readonly List<(Blob Blob, Face Face, HbFont Font, int UnitsPerEm)> faces = new();
    private readonly HbBuffer buffer = new();
    private int[] faceOfChar = new int[64];

    /// <summary>Opens every file of a chain with HarfBuzz; throws when the native library cannot be loaded.</summary>
    public ChainShaper(IReadOnlyList<string> files)
    {
        foreach (var file in files)
        {
            var blob = Blob.FromFile(file);
            var face = new Face(blob, 0);
            var font = new HbFont(face);
            var upem = face.UnitsPerEm;
            font.SetScale(upem, upem);
            faces.Add((blob, face, font, upem));
        }
    }

    /// <summary>The number of faces.</summary>
    public int FaceCount => faces.Count;

    /// <summary>Whether some face of the chain has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint)
    {
        foreach (var f in faces)
        {
            if (f.Font.TryGetGlyph((uint)codepoint, out _))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shapes <paramref name="text"/> into <paramref name="run"/> at <paramref name="pixelSize"/>, with
    /// <paramref name="faceSources"/> the chain's faces as the rasteriser loaded them. False when a glyph cannot be
    /// named (a face beyond <see cref="EmMatchedFontLoader.MaxGlyphFaces"/> or a glyph id out of range).
    /// </summary>
    public bool Shape(ReadOnlySpan<char> text, float pixelSize, IReadOnlyList<EmMatchedFontLoader.FaceSource> faceSources, ShapedRun run)
    {
        run.Count = 0;
        run.Advance = 0f;
        if (faces.Count == 0 || faceSources.Count != faces.Count)
        {
            return false;
        }

        if (faceOfChar.Length < text.Length)
        {
            Array.Resize(ref faceOfChar, Math.Max(text.Length, faceOfChar.Length * 2));
        }

        AssignFaces(text);

        // The baseline is where the rasteriser puts it for the line's first glyph: under that face's ascent.
        var firstFace = text.Length > 0 ? faceOfChar[0] : 0;
        faceSources[firstFace].GetMetricsForSize(pixelSize, out var baseline, out _, out _);

        var pen = 0f;
        var start = 0;
        while (start < text.Length)
        {
            var face = faceOfChar[start];
            var end = start + 1;
            while (end < text.Length && faceOfChar[end] == face)
            {
                end++;
            }

            if (face >= EmMatchedFontLoader.MaxGlyphFaces)
            {
                return false;
            }

            var source = faceSources[face];
            source.GetMetricsForSize(pixelSize, out var ascent, out _, out _);
            var scale = source.PixelsPerUnit(pixelSize);
            if (!(scale > 0f))
            {
                scale = pixelSize / faces[face].UnitsPerEm;
            }

            buffer.ClearContents();
            buffer.AddUtf16(text, start, end - start);
            buffer.GuessSegmentProperties();
            faces[face].Font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            for (var i = 0; i < infos.Length; i++)
            {
                var glyph = (int)infos[i].Codepoint;
                if (glyph >= EmMatchedFontLoader.GlyphsPerFace)
                {
                    return false;
                }

                var p = positions[i];
                var x = MathF.Round(pen + p.XOffset * scale);
                var y = MathF.Round(baseline - ascent - p.YOffset * scale);
                run.Add(EmMatchedFontLoader.GlyphCodepoint(face, glyph), new Vector2(x, y));
                pen += p.XAdvance * scale;
            }

            start = end;
        }

        run.Advance = pen;
        return true;
    }

    public void Dispose()
    {
        buffer.Dispose();
        foreach (var (blob, face, font, _) in faces)
        {
            font.Dispose();
            face.Dispose();
            blob.Dispose();
        }

        faces.Clear();
    }

    /// <summary>
    /// Whether <paramref name="text"/> needs shaping to look right: it holds Thai or Lao, combining marks or conjoining
    /// jamo. Other text draws the same glyph by glyph with kerning, so it is left to the rasteriser.
    /// </summary>
    public static bool NeedsShaping(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c >= 0x0300 && NeedsShaping(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The same for the characters of a builder.</summary>
    public static bool NeedsShaping(StringBuilder text)
    {
        foreach (var chunk in text.GetChunks())
        {
            if (NeedsShaping(chunk.Span))
            {
                return true;
            }
        }

        return false;
    }

    private static bool NeedsShaping(char c) =>
        c is >= '\u0E00' and <= '\u0EFF' or >= '\u1100' and <= '\u11FF' ||
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;

    private void AssignFaces(ReadOnlySpan<char> text)
    {
        var previous = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
            }

            var face = -1;
            if (i > 0 && IsMark(codepoint) && faces[previous].Font.TryGetGlyph((uint)codepoint, out _))
            {
                face = previous;
            }

            for (var f = 0; face < 0 && f < faces.Count; f++)
            {
                if (faces[f].Font.TryGetGlyph((uint)codepoint, out _))
                {
                    face = f;
                }
            }

            // Nothing has it: the first face shows its missing-glyph box.
            if (face < 0)
            {
                face = IsMark(codepoint) && i > 0 ? previous : 0;
            }

            faceOfChar[i] = face;
            if (pair)
            {
                faceOfChar[++i] = face;
            }

            previous = face;
        }
    }

    private static bool IsMark(int codepoint) =>
        codepoint is 0x200C or 0x200D ||
        CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;
}
