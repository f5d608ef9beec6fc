using Starsling.Engine.Desktop.Native;
using Starsling.Engine.Platform;

namespace Starsling.Engine.Desktop;

/// <summary>The system clipboard through SDL (X11, Wayland, Windows and macOS alike).</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText() => Sdl.GetClipboardText();

    public void SetText(string text)
    {
        if (!Sdl.SetClipboardText(text ?? string.Empty))
        {
            throw new InvalidOperationException("SDL refused the clipboard text.");
        }
    }
}
