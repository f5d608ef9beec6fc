using System.Text;

namespace Starsling.Engine.Rendering;

/// <summary>The font backend in use; the host replaces the default.</summary>
public static class Fonts
{
    public static IFontBackend Backend { get; set; } = new FixedFontBackend();

    /// <summary>The font id of the display face: the bold outlined letters of banners and big numbers.</summary>
    public const int DisplayId = 1;
}
