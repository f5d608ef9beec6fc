using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Rendering;

/// <summary>
/// Everything one frame draws, in order, on a canvas of <see cref="CanvasWidth"/> × <see cref="CanvasHeight"/>
/// units with y down (the UI is 1024 units wide). The engine fills it after the frame's callbacks; the host scales
/// the canvas into the window (letterboxed) and draws the batches in order. Buffers are reused frame to frame.
/// Consecutive triangles with the same texture and clip share one batch.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] vertices = new DrawVertex[4096];
    private int[] indices = new int[6144];
    private readonly List<DrawBatch> batches = new();
    private readonly List<TextRun> texts = new();

    public float CanvasWidth { get; set; } = 1024f;

    public float CanvasHeight { get; set; } = 1820f;

    /// <summary>Colour the canvas is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// A picture for the bars beside (or above and below) the letterboxed canvas: the host draws it softened over the
    /// whole window, tinted with <see cref="SideFillColor"/>, before the canvas. Null: the bars stay black.
    /// </summary>
    public Texture? SideFill { get; set; }

    /// <summary>The tint of <see cref="SideFill"/> (darker than white keeps the bars behind the game).</summary>
    public Color SideFillColor { get; set; } = new(0.55f, 0.55f, 0.6f);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>The raw vertex buffer (valid up to <see cref="VertexCount"/>), for hosts that upload arrays.</summary>
    public DrawVertex[] VertexBuffer => vertices;

    /// <summary>The raw index buffer (valid up to <see cref="IndexCount"/>).</summary>
    public int[] IndexBuffer => indices;

    public IReadOnlyList<DrawBatch> Batches => batches;

    public IReadOnlyList<TextRun> Texts => texts;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        batches.Clear();
        texts.Clear();
    }

    /// <summary>Adds a quad given by its four corners in order (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(Texture? texture, in RectangleF? clip, in DrawVertex v0, in DrawVertex v1, in DrawVertex v2, in DrawVertex v3)
    {
        EnsureCapacity(4, 6);
        var b = VertexCount;
        vertices[b] = v0;
        vertices[b + 1] = v1;
        vertices[b + 2] = v2;
        vertices[b + 3] = v3;
        VertexCount += 4;
        var i = IndexCount;
        indices[i] = b;
        indices[i + 1] = b + 1;
        indices[i + 2] = b + 2;
        indices[i + 3] = b;
        indices[i + 4] = b + 2;
        indices[i + 5] = b + 3;
        IndexCount += 6;
        Extend(texture, clip, 6);
    }

    /// <summary>Adds triangles; <paramref name="triangleIndices"/> index into <paramref name="triangleVertices"/>.</summary>
    public void AddTriangles(Texture? texture, in RectangleF? clip, ReadOnlySpan<DrawVertex> triangleVertices, ReadOnlySpan<int> triangleIndices)
    {
        EnsureCapacity(triangleVertices.Length, triangleIndices.Length);
        var b = VertexCount;
        triangleVertices.CopyTo(vertices.AsSpan(b));
        VertexCount += triangleVertices.Length;
        for (var k = 0; k < triangleIndices.Length; k++)
        {
            indices[IndexCount + k] = b + triangleIndices[k];
        }

        IndexCount += triangleIndices.Length;
        Extend(texture, clip, triangleIndices.Length);
    }

    /// <summary>Adds one line of text.</summary>
    public void AddText(in TextRun run, in RectangleF? clip)
    {
        texts.Add(run);
        batches.Add(new DrawBatch
        {
            Kind = DrawBatchKind.Text,
            Start = texts.Count - 1,
            Count = 1,
            Clip = clip ?? default,
            HasClip = clip.HasValue,
        });
    }

    private void Extend(Texture? texture, in RectangleF? clip, int indexCount)
    {
        if (batches.Count > 0)
        {
            ref var last = ref CollectionsMarshal.AsSpan(batches)[^1];
            if (last.Kind == DrawBatchKind.Triangles && ReferenceEquals(last.Texture, texture) &&
                last.HasClip == clip.HasValue && (!clip.HasValue || last.Clip == clip.Value))
            {
                last.Count += indexCount;
                return;
            }
        }

        batches.Add(new DrawBatch
        {
            Kind = DrawBatchKind.Triangles,
            Texture = texture,
            Clip = clip ?? default,
            HasClip = clip.HasValue,
            Start = IndexCount - indexCount,
            Count = indexCount,
        });
    }

    private void EnsureCapacity(int moreVertices, int moreIndices)
    {
        if (VertexCount + moreVertices > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + moreVertices));
        }

        if (IndexCount + moreIndices > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indices.Length * 2, IndexCount + moreIndices));
        }
    }
}
