using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Rendering;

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
