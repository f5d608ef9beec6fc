using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Rendering;

/// <summary>How a text run is decorated.</summary>
public enum TextEffect
{
    None,
    Shadow,
    Outline,
}
