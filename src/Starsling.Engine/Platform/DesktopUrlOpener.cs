using System.ComponentModel;
using System.Diagnostics;

namespace Starsling.Engine.Platform;

/// <summary>
/// Opens addresses with the desktop's handler: xdg-open on Linux, open on macOS, the shell's file association on
/// Windows. The address is passed as a single argument to the program (never through a command interpreter), so
/// no character in it can start another command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>How the handler is started for <paramref name="url"/> on this system.</summary>
    public static ProcessStartInfo BuildStartInfo(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (OperatingSystem.IsWindows())
        {
            // ShellExecute of the address itself: the association of its scheme opens it; cmd.exe is not involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public bool Open(string url)
    {
        try
        {
            using var process = Process.Start(BuildStartInfo(url));
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Win32Exception e)
        {
            Application.Log(LogType.Warning, $"No program could open the address: {e.Message}", string.Empty);
            return false;
        }
    }
}
