using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Starsling.Engine.Desktop.Native;

/// <summary>
/// Watches SDL's window events for the ones after which the window's picture must be drawn again even though the
/// game's frame has not changed: the window was shown, uncovered (exposed), resized, maximised or restored, or the
/// graphics device lost its contents. SDL calls the watch on the main loop while MonoGame pumps its events.
/// </summary>
internal static unsafe partial class WindowEventWatch
{
    private const uint WindowEvent = 0x200;
    private const uint RenderTargetsReset = 0x2000;
    private const uint RenderDeviceReset = 0x2001;

    private static int redrawWanted = 1;

    /// <summary>True once the watch is in place; without it every frame is drawn.</summary>
    public static bool Installed { get; private set; }

    /// <summary>True when an event since <see cref="Clear"/> asks for the picture to be drawn again.</summary>
    public static bool RedrawWanted => Volatile.Read(ref redrawWanted) != 0;

    /// <summary>Installs the watch once; false when SDL cannot take it.</summary>
    public static bool TryInstall()
    {
        if (!Installed)
        {
            try
            {
                AddEventWatch(&OnEvent, IntPtr.Zero);
                Installed = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The picture has just been drawn.</summary>
    public static void Clear() => Volatile.Write(ref redrawWanted, 0);

    [LibraryImport("libSDL2-2.0.so.0", EntryPoint = "SDL_AddEventWatch")]
    private static partial void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = *(uint*)sdlEvent;
        if (type == WindowEvent)
        {
            // SDL_WindowEvent: type, timestamp, window id (32 bits each), then the event's kind.
            var kind = *((byte*)sdlEvent + 12);
            if (kind is 1 or 3 or 5 or 6 or 8 or 9) // shown, exposed, resized, size changed, maximised, restored
            {
                Volatile.Write(ref redrawWanted, 1);
            }
        }
        else if (type is RenderTargetsReset or RenderDeviceReset)
        {
            Volatile.Write(ref redrawWanted, 1);
        }

        return 1;
    }
}
