using System.Runtime.InteropServices;
using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Native;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Desktop.Startup;
using Starsling.Engine.Platform;

namespace Starsling.Engine.Desktop;

/// <summary>
/// Starting the desktop game and what surrounds its window: the command line, the data folder, the start-up checks
/// on worker threads, Ctrl+C and SIGTERM, the screen saver, and crashes (an uncaught exception reaches
/// <see cref="Application.Log"/>, writes a crash report in the data folder and ends the process with code 1).
/// </summary>
internal static class DesktopLauncher
{
    public static int Run(string[] args, Action<DesktopHost> start, DesktopStartup? startup)
    {
        StartupTrace.Mark("host: run");
        var more = startup?.Options ?? [];
        var read = HostCommandLine.TryParse(args, more, out var options, out var parsed, out var error);
        if (read && startup?.ReadOptions?.Invoke(parsed!) is { } gameError)
        {
            read = false;
            error = gameError;
        }

        if (!read)
        {
            // One line naming the bad argument; --help lists the options.
            Console.Error.WriteLine($"Starsling: {error}");
            return HostCommandLine.BadArgumentsExitCode;
        }

        var versionLine = startup?.VersionLine ?? "Starsling " + typeof(DesktopHost).Assembly.GetName().Version;
        if (options.ShowVersion)
        {
            Console.WriteLine(versionLine);
            return 0;
        }

        CrashReport.Build = versionLine;
        if (options.ShowHelp)
        {
            HostCommandLine.WriteHelp(more);
            return 0;
        }

        var dataDir = options.DataDir ?? DataFolders.Default();
        if (!DataFolders.TryPrepare(dataDir, out var folderError))
        {
            // Nowhere to keep the preferences, logs or crash reports: say so in one line, like a bad option.
            Console.Error.WriteLine($"Starsling: {folderError}");
            return HostCommandLine.BadArgumentsExitCode;
        }

        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            if (e.ExceptionObject is Exception error)
            {
                Report(dataDir, error);
            }
        }

        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            Application.SetDataPath(dataDir);
            if (options.NoSound)
            {
                // OpenAL Soft reads this when the device opens; its null driver plays nothing.
                LibC.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
            }

            // While the window opens: the packaged files are checked and the first pictures decoded and made ready
            // for the GPU, the fonts are read, and the game's own early work runs.
            var check = StartupAssetCheck.Start(Resources.Root, [HostWindow.IconPath, .. startup?.Preload?.Invoke(options) ?? []], DrawListRenderer.PrepareUpload);
            var fonts = Task.Run(static () =>
            {
                var fonts = new DesktopFonts();
                fonts.RegisterChain(0, DesktopFonts.DefaultChain);
                fonts.RegisterChain(Engine.Rendering.Fonts.DisplayId, DesktopFonts.DisplayChain);
                return fonts;
            });
            StartupTrace.Mark("host: checks started");
            startup?.BeforeWindow?.Invoke(options);
            StartupTrace.Mark("host: before-window work handed off");

            using var host = new DesktopHost(options, dataDir, fonts, start, check);
            StartupTrace.Mark("host: window object made");
            // Ctrl+C in the terminal, or a polite kill, ends the game as closing the window does (the preferences
            // are saved on the way out); a second one, while the first is still being handled, ends it at once.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            Application.Clipboard = new SdlClipboard();
            Application.KeepScreenAwakeChanged += KeepAwake;
            KeepAwake(Application.KeepScreenAwake);
            try
            {
                StartupTrace.Mark("host: window made");
                host.Run();
            }
            finally
            {
                Application.KeepScreenAwakeChanged -= KeepAwake;
            }

            return 0;
        }
        catch (Exception e)
        {
            Report(dataDir, e);
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = !Application.QuitRequested;
        Application.Quit();
    }

    private static void KeepAwake(bool awake)
    {
        try
        {
            if (awake)
            {
                Sdl.DisableScreenSaver();
            }
            else
            {
                Sdl.EnableScreenSaver();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Application.Log(LogType.Warning, $"The screen saver setting could not be changed: {e.Message}", string.Empty);
        }
    }

    private static void Report(string dataDir, Exception error)
    {
        try
        {
            Application.Log(LogType.Exception, $"{error.GetType().Name}: {error.Message}", error.StackTrace ?? string.Empty);
        }
        catch (Exception hookError)
        {
            Console.Error.WriteLine($"Starsling: the log hook failed: {hookError.Message}");
        }

        var path = CrashReport.Write(dataDir, error, DateTime.UtcNow);
        Console.Error.WriteLine($"Starsling stopped: {error.Message}");
        if (path is not null)
        {
            Console.Error.WriteLine($"A crash report was written to {path}");
        }
    }
}
