using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Rendering;

/// <summary>One vertex of a textured triangle: canvas position, texture coordinates (0..1) and premultiplied colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 TexCoord;
    public uint Color;

    public DrawVertex(Vector2 position, Vector2 texCoord, uint color)
    {
        Position = position;
        TexCoord = texCoord;
        Color = color;
    }
}

/// <summary>How a text run is decorated.</summary>
public enum TextEffect
{
    None,
    Shadow,
    Outline,
}

/// <summary>
/// One line of text to draw. <see cref="Text"/> belongs to the widget that emitted it and stays unchanged until
/// the next frame's draw list is built, so the host may draw it without copying.
/// </summary>
public struct TextRun
{
    /// <summary>The characters of the line.</summary>
    public StringBuilder Text;

    /// <summary>The font chain to use (see <see cref="IFontBackend"/>).</summary>
    public int FontId;

    /// <summary>Font size in canvas units (the height of a line box).</summary>
    public float Size;

    /// <summary>Top-left corner of the line box on the canvas, before rotation.</summary>
    public Vector2 Position;

    /// <summary>Rotation in radians about <see cref="Position"/>, clockwise on the canvas (y down).</summary>
    public float Rotation;

    /// <summary>Extra scale of the drawn line.</summary>
    public Vector2 Scale;

    public Color Color;

    public TextEffect Effect;

    public Color EffectColor;

    /// <summary>Shadow offset or outline thickness in canvas units.</summary>
    public float EffectDistance;
}

/// <summary>What a batch draws.</summary>
public enum DrawBatchKind
{
    Triangles,
    Text,
}

/// <summary>A run of draw work with one texture (or one text line) and one clip rectangle.</summary>
public struct DrawBatch
{
    public DrawBatchKind Kind;

    /// <summary>The texture of a triangle batch; null draws untextured (white).</summary>
    public Texture? Texture;

    /// <summary>Clip rectangle on the canvas; <see cref="HasClip"/> false when the batch is not clipped.</summary>
    public RectangleF Clip;

    public bool HasClip;

    /// <summary>First index (triangles) or text run number (text).</summary>
    public int Start;

    /// <summary>Index count (triangles) or 1 (text).</summary>
    public int Count;
}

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
