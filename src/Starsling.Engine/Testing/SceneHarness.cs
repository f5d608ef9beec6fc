using System.Numerics;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.Engine.Testing;

/// <summary>
/// Drives a scene in tests, frame by frame on its <see cref="ManualClock"/>: queue steps (an action, a number of
/// frames, a condition to run until within a frame limit, an assertion) and run them with <see cref="RunSteps"/>, or
/// call the same operations at once. The pointer helpers feed the scene's input and run one frame per pointer state,
/// so presses, clicks and drags reach the widgets as the host would deliver them. An exception caught in the
/// scene's callbacks is thrown again at the end of its frame (<see cref="Scene.RethrowExceptions"/>) and fails the
/// step it happened in. Each harness owns its scene, so tests with harnesses run in parallel.
/// </summary>
public sealed class SceneHarness
{
    /// <summary>The frame length of the host's fixed loop.</summary>
    public const float DefaultFrameSeconds = 0.02f;

    private readonly List<(string Description, Action Run)> steps = new();

    /// <summary>Makes a new scene (the active one on this thread) in a window of the given size.</summary>
    public SceneHarness(int windowWidth = 540, int windowHeight = 960)
        : this(new Scene(new ManualClock()))
    {
        Scene.View.SetWindowSize(windowWidth, windowHeight);
    }

    /// <summary>Drives <paramref name="scene"/>, whose clock must be a <see cref="ManualClock"/>.</summary>
    public SceneHarness(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Clock is not ManualClock)
        {
            throw new ArgumentException("A harness drives scenes that run on a manual clock.", nameof(scene));
        }

        Scene = scene;
        Scene.RethrowExceptions = true;
    }

    /// <summary>The scene being driven.</summary>
    public Scene Scene { get; }

    /// <summary>Seconds of real time per frame (default 20 ms).</summary>
    public float FrameSeconds { get; set; } = DefaultFrameSeconds;

    /// <summary>The frames a condition may take before its step fails (default 1000, 20 s at 50 frames a second).</summary>
    public int FrameLimit { get; set; } = 1000;

    /// <summary>The frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>
    /// The keys and gamepad held in the frames that follow; every frame feeds them, so a press lasts one frame.
    /// </summary>
    public ControlState Controls { get; set; }

    /// <summary>Runs <paramref name="count"/> frames, with the pointer where it last was.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of real time in whole frames (at least one).</summary>
    public void Seconds(double seconds) => Frames(Math.Max(1, (int)Math.Round(seconds / FrameSeconds)));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns how many ran;
    /// fails naming <paramref name="description"/> when it still does not hold after the frame limit.
    /// </summary>
    public int RunUntil(Func<bool> condition, string description, int? frameLimit = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = frameLimit ?? FrameLimit;
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames >= limit)
            {
                throw new SceneHarnessException($"'{description}' did not happen within {limit} frames.");
            }

            Frame();
        }
    }

    /// <summary>Queues an action.</summary>
    public SceneHarness AddStep(string description, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        steps.Add((description, action));
        return this;
    }

    /// <summary>Queues <paramref name="count"/> frames.</summary>
    public SceneHarness AddFrames(int count) => AddStep($"{count} frames", () => Frames(count));

    /// <summary>Queues running frames until <paramref name="condition"/> holds, within the frame limit.</summary>
    public SceneHarness AddUntilStep(string description, Func<bool> condition, int? frameLimit = null) =>
        AddStep(description, () => RunUntil(condition, description, frameLimit));

    /// <summary>Queues a check that fails its step, naming <paramref name="description"/>, when false.</summary>
    public SceneHarness AddAssert(string description, Func<bool> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        return AddStep(description, () =>
        {
            if (!check())
            {
                throw new SceneHarnessException($"'{description}' does not hold.");
            }
        });
    }

    /// <summary>Runs the queued steps in order and empties the queue; the first failure names its step.</summary>
    public void RunSteps()
    {
        var queued = steps.ToArray();
        steps.Clear();
        for (var i = 0; i < queued.Length; i++)
        {
            var (description, run) = queued[i];
            try
            {
                run();
            }
            catch (SceneHarnessException e)
            {
                throw new SceneHarnessException($"Step {i + 1} of {queued.Length}: {e.Message}", e);
            }
            catch (Exception e)
            {
                throw new SceneHarnessException($"Step {i + 1} of {queued.Length} ('{description}') failed: {e.Message}", e);
            }
        }
    }

    /// <summary>Runs one frame with the pointer at a canvas point (1024 units wide, origin top left, y down).</summary>
    public void PointerFrame(Vector2 canvas, bool down)
    {
        var view = Scene.View;
        Scene.Input.Feed(view.ScreenToWindow(view.CanvasToScreen(canvas)), down, false);
        Frame();
    }

    /// <summary>Runs one frame with the back key down (true) or up.</summary>
    public void BackFrame(bool down)
    {
        var current = Scene.Input.Current;
        Scene.Input.Feed(new InputState
        {
            ScreenPosition = current.ScreenPosition,
            PointerHeld = current.PointerHeld,
            BackHeld = down,
            BackPressed = down && !current.BackHeld,
        });
        Frame();
    }

    /// <summary>Holds <paramref name="buttons"/> for one frame (besides what <see cref="Controls"/> holds), then lets them go for one.</summary>
    public void PressControl(ControlButtons buttons)
    {
        var before = Controls;
        Controls = before with { Held = before.Held | buttons };
        Frame();
        Controls = before;
        Frame();
    }

    /// <summary>Moves the pointer there (up), presses it and releases it: three frames.</summary>
    public void Tap(Vector2 canvas)
    {
        PointerFrame(canvas, false);
        PointerFrame(canvas, true);
        PointerFrame(canvas, false);
    }

    /// <summary>Taps the point of the canvas where <paramref name="target"/>'s position is drawn.</summary>
    public void Tap(Transform target) => Tap(CanvasOf(target));

    /// <summary>Moves the pointer there (up) and presses it: two frames.</summary>
    public void Press(Vector2 canvas)
    {
        PointerFrame(canvas, false);
        PointerFrame(canvas, true);
    }

    /// <summary>Releases the pointer at a canvas point: one frame.</summary>
    public void Release(Vector2 canvas) => PointerFrame(canvas, false);

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in a straight line to <paramref name="to"/> over
    /// <paramref name="frames"/> frames while held, and releases there unless <paramref name="release"/> is false.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        Press(from);
        var n = Math.Max(1, frames);
        for (var i = 1; i <= n; i++)
        {
            PointerFrame(Vector2.Lerp(from, to, i / (float)n), true);
        }

        if (release)
        {
            Release(to);
        }
    }

    /// <summary>Where on the canvas <paramref name="target"/>'s position is drawn, through the camera that draws it.</summary>
    public static Vector2 CanvasOf(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return UICamera.ViewFor(target).ToCanvas(target.Position);
    }

    /// <summary>The canvas point of a world point of the UI camera's view (origin at the screen centre when the camera is).</summary>
    public Vector2 CanvasOfWorld(Vector2 world)
    {
        var camera = UICamera.MainOf(Scene);
        var view = camera?.View ?? new CameraView(Vector2.Zero, Scene.View.CanvasHeight);
        return view.ToCanvas(new Vector3(world, 0f));
    }

    private void Frame()
    {
        Scene.Input.FeedControls(Controls);
        Scene.RunFrame(FrameSeconds);
        FramesRun++;
    }
}
