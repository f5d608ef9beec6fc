using System.Text;

namespace Starsling.Engine.Rendering;

/// <summary>The font backend in use; the host replaces the default.</summary>
public static class Fonts
{
    public static IFontBackend Backend { get; set; } = new FixedFontBackend();
}
