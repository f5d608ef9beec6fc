using System.Runtime.InteropServices;

namespace Starsling.Engine.Desktop.Native;

/// <summary>The few SDL2 calls the host makes itself, into the SDL library MonoGame ships and has loaded.</summary>
internal static unsafe partial class Sdl
{
    // The runtime finds MonoGame's bundled copy through the native assets of the dependency manifest.
    private const string Library = "libSDL2-2.0.so.0";

    /// <summary>Bit of the left button in the mask <see cref="GetMouseState"/> returns.</summary>
    public const uint ButtonLeftMask = 1u;

    private const uint PixelFormatAbgr8888 = 0x16762004u;

    /// <summary>Window flags: not shown (unmapped), or minimised.</summary>
    public const uint WindowHidden = 0x00000008u;

    public const uint WindowMinimized = 0x00000040u;

    [LibraryImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    public static partial uint GetWindowFlags(IntPtr window);

    /// <summary>
    /// The pointer relative to the window that has mouse focus and the button mask. Unlike MonoGame's copy, SDL keeps
    /// this current while a button is held (an implicit grab), so drags are seen.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "SDL_GetMouseState")]
    public static partial uint GetMouseState(out int x, out int y);

    [LibraryImport(Library, EntryPoint = "SDL_SetWindowIcon")]
    private static partial void SetWindowIcon(IntPtr window, IntPtr surface);

    [LibraryImport(Library, EntryPoint = "SDL_CreateRGBSurfaceWithFormatFrom")]
    private static partial IntPtr CreateRgbSurfaceWithFormatFrom(void* pixels, int width, int height, int depth, int pitch, uint format);

    [LibraryImport(Library, EntryPoint = "SDL_FreeSurface")]
    private static partial void FreeSurface(IntPtr surface);

    /// <summary>Sets the window icon from RGBA pixels (row by row from the top); SDL copies them.</summary>
    public static bool TrySetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        if (window == IntPtr.Zero)
        {
            return false;
        }

        fixed (byte* p = rgba)
        {
            // ABGR8888 is a packed format; on a little-endian machine its bytes are R, G, B, A.
            var surface = CreateRgbSurfaceWithFormatFrom(p, width, height, 32, width * 4, PixelFormatAbgr8888);
            if (surface == IntPtr.Zero)
            {
                return false;
            }

            SetWindowIcon(window, surface);
            FreeSurface(surface);
            return true;
        }
    }

    [LibraryImport(Library, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetClipboardTextNative(string text);

    [LibraryImport(Library, EntryPoint = "SDL_GetClipboardText")]
    private static partial IntPtr GetClipboardTextNative();

    [LibraryImport(Library, EntryPoint = "SDL_free")]
    private static partial void Free(IntPtr memory);

    [LibraryImport(Library, EntryPoint = "SDL_EnableScreenSaver")]
    public static partial void EnableScreenSaver();

    [LibraryImport(Library, EntryPoint = "SDL_DisableScreenSaver")]
    public static partial void DisableScreenSaver();

    /// <summary>Puts text on the system clipboard; false when SDL refused.</summary>
    public static bool SetClipboardText(string text) => SetClipboardTextNative(text) == 0;

    /// <summary>The system clipboard's text, empty when it holds none.</summary>
    public static string GetClipboardText()
    {
        var p = GetClipboardTextNative();
        if (p == IntPtr.Zero)
        {
            return string.Empty;
        }

        try
        {
            return Marshal.PtrToStringUTF8(p) ?? string.Empty;
        }
        finally
        {
            Free(p);
        }
    }
}
