using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Rendering;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// A copy of the draw list last shown, to tell whether a new frame would look the same: same canvas, clear colour,
/// vertices, indices, batches (kind, texture, clip, range) and texts (characters, font, size, place, colours). The
/// host leaves the window's picture as it is while frames repeat, which is most frames of a still screen.
/// Allocates only while its buffers grow.
/// </summary>
public sealed class DrawListSnapshot
{
    private readonly List<DrawBatch> batches = new();
    private readonly List<TextRun> texts = new();
    private readonly List<int> textLengths = new();
    private char[] chars = Array.Empty<char>();
    private int charCount;
    private DrawVertex[] vertices = Array.Empty<DrawVertex>();
    private int[] indices = Array.Empty<int>();
    private int vertexCount;
    private int indexCount;
    private float canvasWidth;
    private float canvasHeight;
    private Color clearColor;
    private Letterbox placement;
    private bool taken;

    /// <summary>True when <paramref name="list"/>, placed by <paramref name="box"/>, would draw what the snapshot holds.</summary>
    public bool Matches(DrawList list, in Letterbox box)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!taken || box != placement || list.CanvasWidth != canvasWidth || list.CanvasHeight != canvasHeight ||
            list.ClearColor != clearColor || list.VertexCount != vertexCount || list.IndexCount != indexCount ||
            list.Batches.Count != batches.Count || list.Texts.Count != texts.Count)
        {
            return false;
        }

        if (!MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount))) ||
            !list.Indices.SequenceEqual(indices.AsSpan(0, indexCount)))
        {
            return false;
        }

        for (var i = 0; i < batches.Count; i++)
        {
            var a = list.Batches[i];
            var b = batches[i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || a.HasClip != b.HasClip ||
                (a.HasClip && a.Clip != b.Clip) || a.Start != b.Start || a.Count != b.Count)
            {
                return false;
            }
        }

        var at = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var a = list.Texts[i];
            var b = texts[i];
            if (a.FontId != b.FontId || a.Size != b.Size || a.Position != b.Position || a.Rotation != b.Rotation ||
                a.Scale != b.Scale || a.Color != b.Color || a.Effect != b.Effect || a.EffectColor != b.EffectColor ||
                a.EffectDistance != b.EffectDistance || !SameChars(a.Text, at, textLengths[i]))
            {
                return false;
            }

            at += textLengths[i];
        }

        return true;
    }

    /// <summary>Copies <paramref name="list"/> and its placement: the frame now shown.</summary>
    public void Take(DrawList list, in Letterbox box)
    {
        ArgumentNullException.ThrowIfNull(list);
        placement = box;
        canvasWidth = list.CanvasWidth;
        canvasHeight = list.CanvasHeight;
        clearColor = list.ClearColor;
        vertexCount = list.VertexCount;
        indexCount = list.IndexCount;
        if (vertices.Length < vertexCount)
        {
            vertices = new DrawVertex[Math.Max(vertexCount, vertices.Length * 2)];
        }

        if (indices.Length < indexCount)
        {
            indices = new int[Math.Max(indexCount, indices.Length * 2)];
        }

        list.Vertices.CopyTo(vertices);
        list.Indices.CopyTo(indices);
        batches.Clear();
        for (var i = 0; i < list.Batches.Count; i++)
        {
            batches.Add(list.Batches[i]);
        }

        texts.Clear();
        textLengths.Clear();
        charCount = 0;
        for (var i = 0; i < list.Texts.Count; i++)
        {
            var run = list.Texts[i];
            texts.Add(run with { Text = null! });
            var length = run.Text?.Length ?? 0;
            textLengths.Add(length);
            if (charCount + length > chars.Length)
            {
                Array.Resize(ref chars, Math.Max(charCount + length, chars.Length * 2));
            }

            if (length > 0)
            {
                run.Text!.CopyTo(0, chars.AsSpan(charCount), length);
            }

            charCount += length;
        }

        taken = true;
    }

    /// <summary>Forgets the copy: the next frame is drawn whatever it holds.</summary>
    public void Invalidate() => taken = false;

    private bool SameChars(StringBuilder? text, int start, int length)
    {
        if ((text?.Length ?? 0) != length)
        {
            return false;
        }

        var k = start;
        foreach (var chunk in text!.GetChunks())
        {
            if (!chunk.Span.SequenceEqual(chars.AsSpan(k, chunk.Length)))
            {
                return false;
            }

            k += chunk.Length;
        }

        return true;
    }
}
