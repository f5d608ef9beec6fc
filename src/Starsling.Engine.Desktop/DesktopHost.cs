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
/// Start it with <see cref="Run"/>; <see cref="DesktopLauncher"/> handles the command line, start-up checks and
/// crashes around it, and <see cref="HostWindow"/> the window's size, fullscreen, letterbox and icon. What is left
/// here is the loop: each frame is opened in <see cref="Update"/> and closed in one place, <see cref="CloseFrame"/>.
/// </summary>
public sealed class DesktopHost : Game
{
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
    private readonly HostWindow window;
    private Scene? scene;
    private Scene? openFrame;
    private int appliedFrameRate;
    private bool everShown;
    private bool frameAtOnce;
    private bool openingUpdateRun;

    internal DesktopHost(HostOptions options, string dataDir, Task<DesktopFonts> fonts, Action<DesktopHost> start, Task<List<string>> assetCheck)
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
        window = new HostWindow(this, graphics, shown, options.WindowWidth, options.WindowHeight);
        window.Resized += () => window.UpdateLetterbox(scene, Fonts);
        Window.KeyDown += (_, e) => KeyPressed?.Invoke(e.Key.ToString());
        // Typed characters go to the scene the window runs, for its focused text field.
        Window.TextInput += (_, e) => scene?.Input.Text.Feed(e.Character);
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        // The pacer sleeps between frames; MonoGame's own sleep while unfocused would only make it catch up after.
        InactiveSleepTime = TimeSpan.Zero;
        ApplyFrameRate(Application.TargetFrameRate);
        Activated += (_, _) => Application.NotifyPaused(false);
        Deactivated += (_, _) => Application.NotifyPaused(true);
    }

    public HostOptions Options { get; }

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
                value.View.SetWindowSize(window.View.WindowWidth, window.View.WindowHeight);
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
    public Letterbox Letterbox => window.Letterbox;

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

    /// <summary>
    /// Asked after work that ran between frames (<see cref="RunPostedWorkBetweenFrames"/>): true when the next frame
    /// should run and be drawn at once rather than when it is due (a start-up whose first screen has just become
    /// ready). Once it has said so it is asked no more.
    /// </summary>
    public Func<bool>? FrameWantedAtOnce { get; set; }

    /// <summary>The renderer, once the graphics device exists.</summary>
    public DrawListRenderer? Renderer => renderer;

    /// <summary>
    /// Runs the game: reads the command line, prepares the data folder, checks the packaged pictures and fonts on
    /// worker threads while the window opens, and calls <paramref name="start"/> once the graphics device exists and
    /// the check has passed (a damaged file stops start-up there, with its name). <paramref name="startup"/> may add
    /// work for those first moments. An uncaught exception reaches <see cref="Application.Log"/>, writes a crash
    /// report in the data folder and ends the process with code 1.
    /// </summary>
    public static int Run(string[] args, Action<DesktopHost> start, DesktopStartup? startup = null) => DesktopLauncher.Run(args, start, startup);

    /// <summary>Switches between the window and borderless fullscreen on the current display.</summary>
    public void ToggleFullscreen() => window.ToggleFullscreen();

    protected override void Initialize()
    {
        StartupTrace.Mark("host: initialize");
        window.FitToDisplay();
        base.Initialize();
        window.SetIcon();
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

        window.UpdateLetterbox(scene, Fonts);
        StartupTrace.Mark("host: starting the game");
        start(this);
        StartupTrace.Mark("host: game started");

        // The game has sent what it waits for first (the built-in server's answers): meanwhile the first frame's
        // drawing work is done ahead of it.
        var pp = GraphicsDevice.PresentationParameters;
        renderer.WarmUp(pp.BackBufferWidth, pp.BackBufferHeight);
        StartupTrace.Mark("host: drawing warmed up");

        // The loop opens with an update alone; the fixed step would then hold the first picture back until a whole
        // frame's time has passed since. The next frame runs and is drawn at once instead.
        RunNextFrameAtOnce();
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
    }

    protected override void Update(GameTime gameTime)
    {
        // The previous frame was not drawn (MonoGame catching up): finish it first.
        CloseFrame();
        var scene = Scene;

        // A window that has never been on screen yet is opening, not hidden: its first frames are the start-up and
        // run at the full rate (the window maps a few frames after the first one).
        var hidden = window.ReadHidden();
        everShown |= !hidden;
        IsHidden = hidden && everShown;
        var targetRate = IsHidden && !KeepFrameRateWhenHidden ? HiddenFrameRate : scene?.Time.TargetFrameRate ?? Application.TargetFrameRate;
        if (targetRate != appliedFrameRate)
        {
            ApplyFrameRate(targetRate);
            pacer.Restart();
        }

        var frameSeconds = FrameSeconds(gameTime);

        var bounds = Window.ClientBounds;
        window.UpdateLetterbox(scene, Fonts);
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
                clock.Advance(frameSeconds);
            }

            TraceFrame("update", next: 1);
            scene.Update();
            TraceFrame("updated");
            openFrame = scene;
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
            CloseFrame();

            if (!IsHidden)
            {
                // The window already shows this frame's picture.
                FrameShown?.Invoke();
            }

            TraceFrame(IsHidden ? "not drawn (hidden)" : "not drawn (repeat)");
            WaitForNextFrame();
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
        CloseFrame();

        base.Draw(gameTime);
        FrameShown?.Invoke();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        WaitForNextFrame();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Application.NotifyQuitting();
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Ends the open frame (<see cref="Scene.EndFrame"/>), if one is open: the one place a frame closes. The frame
    /// belongs to the scene that ran it, also when the start callback's scene was replaced during that frame.
    /// </summary>
    private void CloseFrame()
    {
        if (openFrame is { } ran)
        {
            openFrame = null;
            ran.EndFrame();
        }
    }

    /// <summary>Sleeps until the next frame is due, running the work posted meanwhile; the next frame may be wanted at once.</summary>
    private void WaitForNextFrame()
    {
        var wanted = FrameWantedAtOnce;
        if (pacer.WaitForNextFrame(TargetElapsedTime, BetweenFrames, wanted))
        {
            FrameWantedAtOnce = null;
            RunNextFrameAtOnce();
        }
    }

    /// <summary>The next frame runs and is drawn as soon as the loop comes round, without waiting for its time.</summary>
    private void RunNextFrameAtOnce()
    {
        IsFixedTimeStep = false;
        frameAtOnce = true;
    }

    /// <summary>
    /// The frame's length for the scene's clock: the fixed step's; a frame run at once (after the loop's opening
    /// update, or when <see cref="FrameWantedAtOnce"/> said so) counts as one whole step too, and the fixed step
    /// resumes after it.
    /// </summary>
    private double FrameSeconds(GameTime gameTime)
    {
        if (!openingUpdateRun)
        {
            openingUpdateRun = true;
            return gameTime.ElapsedGameTime.TotalSeconds;
        }

        if (frameAtOnce)
        {
            frameAtOnce = false;
            IsFixedTimeStep = true;
            return TargetElapsedTime.TotalSeconds;
        }

        return gameTime.ElapsedGameTime.TotalSeconds;
    }

    /// <summary>The dispatcher whose work runs between frames, when <see cref="RunPostedWorkBetweenFrames"/> is on and no frame is open.</summary>
    private Threading.MainThreadDispatcher? BetweenFrames => RunPostedWorkBetweenFrames && openFrame is null ? scene?.Dispatcher : null;

    /// <summary>Marks a step of one of the first frames in the start-up trace.</summary>
    private void TraceFrame(string what, int next = 0)
    {
        if (StartupTrace.Enabled && scene is { } s && s.Time.FrameCount + next <= TracedFrames)
        {
            StartupTrace.Mark($"frame {s.Time.FrameCount + next}: {what}");
        }
    }

    /// <summary>True when this frame would draw just what the window shows and nothing asks for a new picture.</summary>
    private bool IsRepeat() =>
        WindowEventWatch.Installed && !WindowEventWatch.RedrawWanted && renderer is not null &&
        System.Diagnostics.Stopwatch.GetElapsedTime(lastDrawn).TotalSeconds < MaxRepeatSeconds &&
        shown.Matches(DrawList, Letterbox);

    private void ApplyFrameRate(int framesPerSecond)
    {
        var fps = Math.Clamp(framesPerSecond <= 0 ? 50 : framesPerSecond, 10, 240);
        appliedFrameRate = framesPerSecond;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
    }

    /// <summary>The window icon's pixels for a picture (see <see cref="HostWindow.IconPixels"/>).</summary>
    public static (int Width, int Height, byte[] Rgba) IconPixels(int width, int height, byte[] rgba) => HostWindow.IconPixels(width, height, rgba);
}
