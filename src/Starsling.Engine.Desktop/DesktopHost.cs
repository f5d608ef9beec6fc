using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starsling.Engine.Assets;
using Starsling.Engine.Audio;
using Starsling.Engine.Desktop.Audio;
using Starsling.Engine.Desktop.Input;
using Starsling.Engine.Desktop.Native;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Desktop.Startup;
using Starsling.Engine.Platform;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.Engine.Desktop;

/// <summary>
/// The game's window (MonoGame DesktopGL): portrait 540×960 by default, resizable, F11 or Alt+Enter for
/// fullscreen, a fixed step at the scene's target frame rate. Each step reads the devices and feeds the engine's
/// <see cref="Engine.Input"/>, runs <see cref="Scene.Update"/>, draws <see cref="DrawList"/> into the game view
/// (<see cref="GameView"/>, letterboxed in the window), then runs <see cref="Scene.EndFrame"/>. Losing focus or
/// being minimised raises the application's paused notification. Between frames the loop sleeps until the next
/// one is due (<see cref="FramePacer"/>); while the window is minimised or hidden it draws nothing and runs only
/// <see cref="HiddenFrameRate"/> frames a second, so the game keeps its time but leaves the machine alone. A frame
/// that would look exactly like the one on screen is not drawn again (<see cref="DrawListSnapshot"/>), unless the
/// window was uncovered, resized or shown since, or <see cref="MaxRepeatSeconds"/> have passed.
/// Start it with <see cref="Run"/>, which also handles the command line, start-up checks and crashes.
/// </summary>
public sealed class DesktopHost : Game
{
    /// <summary>The picture of the window's icon.</summary>
    private const string WindowIcon = "Icon/icon";

    /// <summary>Frames a second while the window is minimised or hidden.</summary>
    public const int HiddenFrameRate = 10;

    /// <summary>The longest a repeated frame goes without being drawn again.</summary>
    public const double MaxRepeatSeconds = 1.0;

    /// <summary>The frames whose steps the start-up trace shows.</summary>
    private const int TracedFrames = 40;

    private readonly GraphicsDeviceManager graphics;
    private readonly FramePacer pacer = new();
    private readonly DrawListSnapshot shown = new();
    private long lastDrawn;
    private readonly DeviceReader devices = new();
    private readonly Action<DesktopHost> start;
    private readonly Task<List<string>> assetCheck;
    private readonly Task<DesktopFonts> readingFonts;
    private DesktopFonts? fonts;
    private DrawListRenderer? renderer;
    private readonly SceneView windowView = new();
    private Scene? scene;
    private bool frameOpen;
    private bool resizing;
    private int windowedWidth;
    private int windowedHeight;
    private int appliedFrameRate;
    private bool windowFlagsUnavailable;
    private bool everShown;

    private DesktopHost(LaunchOptions options, string dataDir, Task<DesktopFonts> fonts, Action<DesktopHost> start, Task<List<string>> assetCheck)
    {
        Options = options;
        DataDir = dataDir;
        readingFonts = fonts;
        this.start = start;
        this.assetCheck = assetCheck;
        graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
        };
        windowedWidth = options.WindowWidth;
        windowedHeight = options.WindowHeight;
        Window.Title = "Starsling";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) => KeyPressed?.Invoke(e.Key.ToString());
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        // The pacer sleeps between frames; MonoGame's own sleep while unfocused would only make it catch up after.
        InactiveSleepTime = TimeSpan.Zero;
        ApplyFrameRate(Application.TargetFrameRate);
        Activated += (_, _) => Application.NotifyPaused(false);
        Deactivated += (_, _) => Application.NotifyPaused(true);
    }

    public LaunchOptions Options { get; }

    /// <summary>The user's data folder (preferences, logs, crash reports).</summary>
    public string DataDir { get; }

    /// <summary>The fonts and text metrics (also installed as <see cref="Engine.Rendering.Fonts.Backend"/>).</summary>
    public DesktopFonts Fonts => fonts ??= readingFonts.GetAwaiter().GetResult();

    /// <summary>
    /// The scene the window runs; set by the start callback, replaceable at any frame boundary. The host gives it the
    /// window's size, moves its <see cref="Timing.ManualClock"/> by the frame timing, feeds it input and leaves the
    /// exceptions its callbacks catch to the log hook.
    /// </summary>
    public Scene? Scene
    {
        get => scene;
        set
        {
            scene = value;
            if (value is not null)
            {
                value.RethrowExceptions = false;
                value.View.SetWindowSize(windowView.WindowWidth, windowView.WindowHeight);
            }
        }
    }

    /// <summary>What the window draws each frame; filled by the scene's draw-list building during its frame.</summary>
    public DrawList DrawList { get; set; } = new();

    /// <summary>
    /// Raised on the main loop after each frame whose picture is on screen: drawn, or left as it was because it
    /// would look the same (not while the window is hidden).
    /// </summary>
    public event Action? FrameShown;

    /// <summary>Raised on the main loop for every key press, with the key's name (for example "F1", "OemPlus").</summary>
    public event Action<string>? KeyPressed;

    /// <summary>The device state read at the start of the current frame.</summary>
    public InputSample LastInput { get; private set; }

    /// <summary>Where the canvas sits in the window.</summary>
    public Letterbox Letterbox { get; private set; } = Letterbox.Fit(LaunchOptions.DefaultWindowWidth, LaunchOptions.DefaultWindowHeight, 1024f, 1820f);

    /// <summary>True while the window is minimised or hidden: frames are not drawn.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>
    /// Keeps the scene's own frame rate while the window is hidden (a run being recorded or replayed frame for
    /// frame, whose frames must each be one step of the scene's rate).
    /// </summary>
    public bool KeepFrameRateWhenHidden { get; set; }

    /// <summary>
    /// Runs the work other threads post to the scene's dispatcher while the loop waits between frames, as soon as
    /// it arrives, instead of at the next frame's start (off by default). A start-up that waits for a chain of
    /// answers (a sign-in, then a record) turns it on until its first screen is up, so no answer waits for a frame.
    /// </summary>
    public bool RunPostedWorkBetweenFrames { get; set; }

    /// <summary>The renderer, once the graphics device exists.</summary>
    public DrawListRenderer? Renderer => renderer;

    /// <summary>
    /// Runs the game: reads the command line, prepares the data folder, checks the packaged pictures and fonts on
    /// worker threads while the window opens, and calls <paramref name="start"/> once the graphics device exists and
    /// the check has passed (a damaged file stops start-up there, with its name). <paramref name="startup"/> may add
    /// work for those first moments. An uncaught exception reaches <see cref="Application.Log"/>, writes a crash
    /// report in the data folder and ends the process with code 1.
    /// </summary>
    public static int Run(string[] args, Action<DesktopHost> start, DesktopStartup? startup = null)
    {
        StartupTrace.Mark("host: run");
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Starsling: {error}");
            Console.Error.Write(LaunchOptions.Usage);
            return LaunchOptions.BadArgumentsExitCode;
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
            Console.Write(LaunchOptions.Usage);
            return 0;
        }

        var dataDir = options.DataDir ?? DataFolders.Default();
        if (!DataFolders.TryPrepare(dataDir, out var folderError))
        {
            // Nowhere to keep the preferences, logs or crash reports: say so in one line, like a bad option.
            Console.Error.WriteLine($"Starsling: {folderError}");
            return LaunchOptions.BadArgumentsExitCode;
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
            var check = StartupAssetCheck.Start(Resources.Root, [WindowIcon, .. startup?.Preload?.Invoke(options) ?? []], DrawListRenderer.PrepareUpload);
            var fonts = Task.Run(static () =>
            {
                var fonts = new DesktopFonts();
                fonts.RegisterChain(0, DesktopFonts.DefaultChain);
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
            StartupTrace.Mark("host: window made");
            try
            {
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

    /// <summary>Switches between the window and borderless fullscreen on the current display.</summary>
    public void ToggleFullscreen()
    {
        resizing = true;
        try
        {
            if (!graphics.IsFullScreen)
            {
                windowedWidth = graphics.PreferredBackBufferWidth;
                windowedHeight = graphics.PreferredBackBufferHeight;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.IsFullScreen = true;
            }
            else
            {
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = windowedWidth;
                graphics.PreferredBackBufferHeight = windowedHeight;
            }

            graphics.ApplyChanges();
            shown.Invalidate();
        }
        finally
        {
            resizing = false;
        }
    }

    protected override void Initialize()
    {
        StartupTrace.Mark("host: initialize");
        FitWindowToDisplay();
        base.Initialize();
        SetWindowIcon();
    }

    protected override void LoadContent()
    {
        StartupTrace.Mark("host: load content");
        // Without a sound device (or with --no-sound) the engine's silent backend stays in place.
        if (!Options.NoSound)
        {
            AudioSystem.Backend = OpenAlAudioBackend.CreateOrSilent();
        }

        // The packaged files were checked (and the first pictures decoded) while the window opened; a damaged one
        // stops start-up here, before the game starts, with its name.
        StartupAssetCheck.ThrowIfDamaged(assetCheck);
        Engine.Rendering.Fonts.Backend = Fonts;
        renderer = new DrawListRenderer(GraphicsDevice, Fonts);
        if (!WindowEventWatch.TryInstall())
        {
            Application.Log(LogType.Warning, "SDL's window events cannot be watched: every frame is drawn", string.Empty);
        }

        UpdateLetterbox();
        StartupTrace.Mark("host: starting the game");
        start(this);
        StartupTrace.Mark("host: game started");
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
    }

    protected override void Update(GameTime gameTime)
    {
        var scene = Scene;
        if (frameOpen)
        {
            // The previous frame was not drawn (MonoGame catching up); finish it first.
            frameOpen = false;
            scene?.EndFrame();
        }

        // A window that has never been on screen yet is opening, not hidden: its first frames are the start-up and
        // run at the full rate (the window maps a few frames after the first one).
        var hidden = ReadWindowHidden();
        everShown |= !hidden;
        IsHidden = hidden && everShown;
        var targetRate = IsHidden && !KeepFrameRateWhenHidden ? HiddenFrameRate : scene?.Time.TargetFrameRate ?? Application.TargetFrameRate;
        if (targetRate != appliedFrameRate)
        {
            ApplyFrameRate(targetRate);
            pacer.Restart();
        }

        var bounds = Window.ClientBounds;
        UpdateLetterbox();
        LastInput = devices.Read(Letterbox, bounds.Width, bounds.Height, IsActive);
        if (devices.FullscreenToggled)
        {
            ToggleFullscreen();
        }

        if (scene is not null)
        {
            scene.Input.Feed(LastInput.PointerPixels, LastInput.PointerDown, LastInput.BackDown, LastInput.Wheel);
            scene.Input.FeedControls(LastInput.Controls);
            scene.Input.Rumble ??= (strength, seconds) => devices.Rumble(strength, seconds, scene.Time.Realtime);
            devices.StopRumbleIfDue(scene.Time.Realtime);
            if (scene.Clock is Timing.ManualClock clock)
            {
                clock.Advance(gameTime.ElapsedGameTime.TotalSeconds);
            }

            TraceFrame("update", next: 1);
            scene.Update();
            TraceFrame("updated");
            frameOpen = true;
        }

        if (Application.QuitRequested)
        {
            Exit();
        }

        base.Update(gameTime);
        if (IsHidden || IsRepeat())
        {
            // Nothing new would be seen: finish the frame without drawing it and wait for the next.
            SuppressDraw();
            if (frameOpen)
            {
                frameOpen = false;
                scene?.EndFrame();
            }

            if (!IsHidden)
            {
                // The window already shows this frame's picture.
                FrameShown?.Invoke();
            }

            TraceFrame(IsHidden ? "not drawn (hidden)" : "not drawn (repeat)");

            pacer.WaitForNextFrame(TargetElapsedTime, BetweenFrames);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        WindowEventWatch.Clear();
        TraceFrame("draw");
        renderer?.Draw(DrawList, pp.BackBufferWidth, pp.BackBufferHeight, Letterbox);
        TraceFrame("drawn");
        shown.Take(DrawList, Letterbox);
        lastDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
        if (frameOpen)
        {
            frameOpen = false;
            Scene?.EndFrame();
        }

        base.Draw(gameTime);
        FrameShown?.Invoke();
    }

    /// <summary>Marks a step of one of the first frames in the start-up trace.</summary>
    private void TraceFrame(string what, int next = 0)
    {
        if (StartupTrace.Enabled && scene is { } s && s.Time.FrameCount + next <= TracedFrames)
        {
            StartupTrace.Mark($"frame {s.Time.FrameCount + next}: {what}");
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        pacer.WaitForNextFrame(TargetElapsedTime, BetweenFrames);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Application.NotifyQuitting();
        base.OnExiting(sender, args);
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

    /// <summary>The dispatcher whose work runs between frames, when <see cref="RunPostedWorkBetweenFrames"/> is on and no frame is open.</summary>
    private Threading.MainThreadDispatcher? BetweenFrames => RunPostedWorkBetweenFrames && !frameOpen ? scene?.Dispatcher : null;

    /// <summary>True when this frame would draw just what the window shows and nothing asks for a new picture.</summary>
    private bool IsRepeat() =>
        WindowEventWatch.Installed && !WindowEventWatch.RedrawWanted && renderer is not null &&
        System.Diagnostics.Stopwatch.GetElapsedTime(lastDrawn).TotalSeconds < MaxRepeatSeconds &&
        shown.Matches(DrawList, Letterbox);

    private bool ReadWindowHidden()
    {
        if (windowFlagsUnavailable)
        {
            return false;
        }

        try
        {
            return (Sdl.GetWindowFlags(Window.Handle) & (Sdl.WindowHidden | Sdl.WindowMinimized)) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            windowFlagsUnavailable = true;
            return false;
        }
    }

    private void ApplyFrameRate(int framesPerSecond)
    {
        var fps = Math.Clamp(framesPerSecond <= 0 ? 50 : framesPerSecond, 10, 240);
        appliedFrameRate = framesPerSecond;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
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

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen)
        {
            return;
        }

        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            shown.Invalidate();
        }
        finally
        {
            resizing = false;
        }

        UpdateLetterbox();
    }

    private void UpdateLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != windowView.WindowWidth || pp.BackBufferHeight != windowView.WindowHeight)
        {
            windowView.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
        }

        // The scene's game view decides where the canvas sits; the draw list is built for its height.
        var sceneView = scene?.View ?? windowView;
        if (sceneView.WindowWidth != windowView.WindowWidth || sceneView.WindowHeight != windowView.WindowHeight)
        {
            sceneView.SetWindowSize(windowView.WindowWidth, windowView.WindowHeight);
        }

        var view = sceneView.ViewRect;
        Letterbox = new Letterbox(view.Width / GameView.CanvasWidth, view.X, view.Y, GameView.CanvasWidth, sceneView.CanvasHeight);
        Fonts.PixelScale = Letterbox.Scale;
    }

    private void FitWindowToDisplay()
    {
        // Keep the portrait shape but never open taller than the desktop.
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var maxHeight = mode.Height - 64;
        if (maxHeight > 200 && graphics.PreferredBackBufferHeight > maxHeight)
        {
            var scale = maxHeight / (float)graphics.PreferredBackBufferHeight;
            graphics.PreferredBackBufferWidth = Math.Max(64, (int)(graphics.PreferredBackBufferWidth * scale));
            graphics.PreferredBackBufferHeight = maxHeight;
            windowedWidth = graphics.PreferredBackBufferWidth;
            windowedHeight = graphics.PreferredBackBufferHeight;
            graphics.ApplyChanges();
        }
    }

    /// <summary>
    /// Icons larger than 64 pixels are box-filtered down by whole factors: some X servers drop a large icon
    /// property, and title bars and task bars show small icons anyway.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) IconPixels(int width, int height, byte[] rgba)
    {
        var f = 1;
        while (width / (f * 2) >= 64 && height / (f * 2) >= 64 && width % (f * 2) == 0 && height % (f * 2) == 0)
        {
            f *= 2;
        }

        if (f == 1)
        {
            return (width, height, rgba);
        }

        var w = width / f;
        var h = height / f;
        var result = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Average premultiplied, so transparent pixels do not darken the edges.
                float r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < f; dy++)
                {
                    for (var dx = 0; dx < f; dx++)
                    {
                        var i = ((y * f + dy) * width + x * f + dx) * 4;
                        var pa = rgba[i + 3] / 255f;
                        r += rgba[i] * pa;
                        g += rgba[i + 1] * pa;
                        b += rgba[i + 2] * pa;
                        a += pa;
                    }
                }

                var o = (y * w + x) * 4;
                if (a > 0f)
                {
                    result[o] = (byte)Math.Clamp(r / a + 0.5f, 0f, 255f);
                    result[o + 1] = (byte)Math.Clamp(g / a + 0.5f, 0f, 255f);
                    result[o + 2] = (byte)Math.Clamp(b / a + 0.5f, 0f, 255f);
                    result[o + 3] = (byte)Math.Clamp(a * 255f / (f * f) + 0.5f, 0f, 255f);
                }
            }
        }

        return (w, h, result);
    }

    private void SetWindowIcon()
    {
        try
        {
            if (Resources.Load<Starsling.Engine.Assets.Texture>(WindowIcon) is { Pixels: { } pixels } icon)
            {
                var (w, h, rgba) = IconPixels(icon.Width, icon.Height, pixels);
                Sdl.TrySetWindowIcon(Window.Handle, w, h, rgba);
            }
        }
        catch (Exception e) when (e is InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            Application.Log(LogType.Warning, $"The window icon was not set: {e.Message}", string.Empty);
        }
    }
}
