using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Rendering;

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
