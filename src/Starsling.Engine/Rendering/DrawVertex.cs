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
