/*
 * Shows a scrolling list of test scenes and runs the one that is picked, under a bar with a back
 * button and a time slider. The host feeds device samples into Pointer; HandleInput acts on them
 * before the scene updates, and PaintFrame redraws everything after the late update. Current
 * decides the mode for both: null means the list, otherwise the open run and its bar. Open and
 * Close are the only places that change Current, and both put the time scale back to 1. Rectangles
 * such as RowRect and BackRect serve hit testing and painting alike, so what is drawn and what
 * reacts stay aligned.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Desktop;
using Starsling.Engine.Desktop.Input;
using Starsling.Engine.Desktop.Rendering;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Color = Starsling.Engine.Color;

namespace Starsling.TestBrowser;

/// <summary>
/// The visual test browser: a page listing every <see cref="VisualTestScene"/>; clicking one builds it, Back (the
/// button, Escape or a gamepad's B) returns to the list. While a scene is open, a slider in the top bar (or the + and
/// - keys) sets the time scale, so tweens and routines can be watched slowed down or stopped.
/// </summary>
public sealed class TestBrowserApp : IInputSink
{
    public const float RowHeight = 112f;
    public const float RowGap = 18f;
    public const float ListTop = 250f;
    public const float BarHeight = 230f;
    public const float MaxTimeScale = 2f;

    private static readonly Color Background = new(0.075f, 0.086f, 0.15f);
    private static readonly Color Row = new(0.15f, 0.18f, 0.29f);
    private static readonly Color RowHover = new(0.20f, 0.24f, 0.38f);
    private static readonly Color RowPressed = new(0.28f, 0.34f, 0.54f);
    private static readonly Color Accent = new(1f, 0.72f, 0.25f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.78f);
    private static readonly Color Bar = new(0.10f, 0.12f, 0.21f, 0.94f);

    private readonly List<VisualTestScene> tests;
    /// <summary>
    /// Runs parallel to tests: entry i is the title painted on row i, built once so that painting
    /// makes no strings.
    /// </summary>
    private readonly List<StringBuilder> titles = new();
    private readonly StringBuilder heading = new("Starsling");
    private readonly StringBuilder subheading = new();
    private readonly StringBuilder footer = new("Click a scene to open it.  Esc goes back.");
    private readonly StringBuilder backLabel = new("< Back");
    private readonly StringBuilder openTitle = new();
    private readonly StringBuilder scaleLabel = new();
    private readonly StringBuilder emptyLabel = new("No test scenes were found.");
    /// <summary>
    /// How far the list has moved up, in canvas units; 0 shows the top and ClampScroll sets the
    /// upper limit.
    /// </summary>
    private float scroll;
    /// <summary>
    /// True from the moment a press on the list turns into a drag until its release, which then
    /// does not count as a click.
    /// </summary>
    private bool scrolling;
    private bool draggingSlider;
    /// <summary>
    /// Starts at a value the time scale cannot take, so the first painted bar fills in the label.
    /// </summary>
    private float lastScale = -1f;

    public TestBrowserApp(Scene scene, DrawList drawList, List<VisualTestScene> tests)
    {
        Scene = scene;
        DrawList = drawList;
        this.tests = tests;
        foreach (var t in tests)
        {
            titles.Add(new StringBuilder(t.Title));
        }

        subheading.Append("Visual tests (").Append(tests.Count.ToString(CultureInfo.InvariantCulture)).Append(')');
        drawList.ClearColor = Background;
        // Input comes before the update so that a click takes effect in the same frame, and
        // painting comes last so that it shows where objects ended up.
        scene.BeforeUpdate += HandleInput;
        scene.AfterLateUpdate += PaintFrame;
    }

    public Scene Scene { get; }

    public DrawList DrawList { get; }

    public PointerState Pointer { get; } = new();

    /// <summary>The scene being shown, or null on the list page.</summary>
    public VisualSceneRun? Current { get; private set; }

    public IReadOnlyList<VisualTestScene> Tests => tests;

    /// <summary>Opens the browser in the host's window.</summary>
    public static void Start(DesktopHost host)
    {
        var scene = new Scene();
        var app = new TestBrowserApp(scene, host.DrawList, VisualTestScene.DiscoverAll());
        host.Scene = scene;
        host.Input = app;
        host.KeyPressed += app.OnKey;
    }

    public void Feed(in InputSample sample, Letterbox letterbox) =>
        Pointer.Set(sample.PointerCanvas, sample.PointerDown, sample.BackDown);

    /// <summary>The row rectangle of list entry <paramref name="index"/>, scrolled.</summary>
    public RectangleF RowRect(int index) => new(64f, ListTop + index * (RowHeight + RowGap) - scroll, DrawList.CanvasWidth - 128f, RowHeight);

    /// <summary>Builds test <paramref name="index"/> and shows it.</summary>
    public void Open(int index)
    {
        // Ends any run still open first, so two test scenes never remain current together.
        Close();
        Scene.Time.TimeScale = 1f;
        Current = new VisualSceneRun(Scene, tests[index]);
        openTitle.Clear().Append(tests[index].Title);
        Console.WriteLine($"test-browser: opened '{tests[index].Title}'");
    }

    /// <summary>Back to the list; the scene's objects go at the end of the frame.</summary>
    public void Close()
    {
        if (Current is { } run)
        {
            Console.WriteLine($"test-browser: closed '{run.Test.Title}'");
        }

        Current?.Close();
        Current = null;
        Scene.Time.TimeScale = 1f;
        // Drops a slider grab that was in progress, so it cannot carry over into the next scene
        // opened.
        draggingSlider = false;
    }

    /// <summary>Steps the time scale by <paramref name="delta"/>, within 0 and <see cref="MaxTimeScale"/>.</summary>
    public void NudgeTimeScale(float delta) =>
        Scene.Time.TimeScale = Math.Clamp(MathF.Round((Scene.Time.TimeScale + delta) * 20f) / 20f, 0f, MaxTimeScale);

    private void OnKey(string key)
    {
        switch (key)
        {
            case "OemPlus" or "Add" or "Up":
                // The step is rounded to twentieths to stop float error building up: 1 + 0.1 gives
                // 22 / 20 = 1.1. At 0 or MaxTimeScale a further step changes nothing.
                NudgeTimeScale(0.1f);
                break;
            case "OemMinus" or "Subtract" or "Down":
                NudgeTimeScale(-0.1f);
                break;
        }
    }

    private RectangleF BackRect => new(24f, 24f, 220f, 88f);

    private RectangleF SliderTrack => new(360f, 160f, DrawList.CanvasWidth - 420f, 16f);

    private void HandleInput()
    {
        var p = Pointer;
        if (p.BackPressed)
        {
            // On the list page Back has nothing to close and is simply used up.
            if (Current is not null)
            {
                Close();
            }

            return;
        }

        if (Current is not null)
        {
            HandleSceneBar(p);
            // Returning here keeps the release that closes a scene from also being tested against
            // the list rows in the same frame.
            return;
        }

        // A press may wander up to 16 units vertically and still be a click; beyond that it
        // scrolls.
        if (p.Held && !p.Pressed && !scrolling && MathF.Abs(p.Position.Y - p.PressPosition.Y) > 16f)
        {
            scrolling = true;
        }

        if (scrolling && p.Held)
        {
            // The list follows the pointer: moving up from y 900 to 880 gives a difference of -20,
            // so scroll grows by 20 and the rows rise by 20.
            scroll = ClampScroll(scroll - (p.Position.Y - lastPointerY));
        }

        if (p.Released)
        {
            if (!scrolling)
            {
                for (var i = 0; i < tests.Count; i++)
                {
                    var r = RowRect(i);
                    // Press and release must both lie in the row, so sliding from one row to
                    // another opens neither.
                    if (Canvas.Contains(r, p.Position) && Canvas.Contains(r, p.PressPosition))
                    {
                        Open(i);
                        break;
                    }
                }
            }

            // Cleared after the click test, which needs to know whether this release ended a drag.
            scrolling = false;
        }

        // Stored on each list frame, held or not, so the first scrolling frame moves by one
        // frame's distance and does not jump from an old position.
        lastPointerY = p.Position.Y;
    }

    private float lastPointerY;

    private void HandleSceneBar(PointerState p)
    {
        var track = SliderTrack;
        // The track is only 16 units high, so the grab area adds 40 above and below and 30 at each
        // end.
        var hitArea = new RectangleF(track.Left - 30f, track.Top - 40f, track.Width + 60f, track.Height + 80f);
        if (p.Pressed && Canvas.Contains(hitArea, p.Position))
        {
            draggingSlider = true;
        }

        // Once grabbed, the slider follows the pointer even outside the grab area; the clamp in
        // the next step holds it at the ends.
        if (draggingSlider && p.Held)
        {
            var t = Math.Clamp((p.Position.X - track.Left) / track.Width, 0f, 1f);
            // Snaps to steps of 0.05: t = 0.37 gives 14.8, rounded to 15, and so a scale of 0.75.
            Scene.Time.TimeScale = MathF.Round(t * MaxTimeScale * 20f) / 20f;
        }

        if (p.Released)
        {
            if (draggingSlider)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"test-browser: time scale {Scene.Time.TimeScale:0.00}"));
            }

            draggingSlider = false;
            if (Canvas.Contains(BackRect, p.Position) && Canvas.Contains(BackRect, p.PressPosition))
            {
                Close();
            }
        }
    }

    private float ClampScroll(float value)
    {
        // Each row takes 112 + 18 = 130 units, and the 160 at the end lets the last row clear the
        // footer. Twenty tests make 3010 units, so a canvas 1920 high could scroll by 1090.
        var content = ListTop + tests.Count * (RowHeight + RowGap) + 160f;
        // The inner maximum keeps the upper limit from going below 0 when the list is shorter than
        // the canvas, which would make Math.Clamp throw.
        return Math.Clamp(value, 0f, MathF.Max(0f, content - DrawList.CanvasHeight));
    }

    private void PaintFrame()
    {
        var list = DrawList;
        list.Clear();
        if (Current is { } run)
        {
            // The scene is painted first so that the bar lies over anything that reaches the top
            // of the canvas.
            run.Paint(list);
            PaintSceneBar(list);
        }
        else
        {
            PaintList(list);
        }
    }

    private void PaintList(DrawList list)
    {
        var w = list.CanvasWidth;
        Canvas.Rect(list, new RectangleF(0f, 0f, w, 200f), new Color(0.10f, 0.12f, 0.22f));
        Canvas.Rect(list, new RectangleF(0f, 196f, w, 4f), Accent);
        Canvas.Text(list, heading, new Vector2(64f, 44f), 76f, Color.White, TextEffect.Shadow, new Color(0f, 0f, 0f, 0.6f), 4f);
        Canvas.Text(list, subheading, new Vector2(68f, 130f), 38f, Muted);
        if (tests.Count == 0)
        {
            Canvas.Text(list, emptyLabel, new Vector2(64f, ListTop + 20f), 40f, Muted);
        }

        // Runs from just under the header to 110 above the bottom edge, so half-scrolled rows are
        // cut off before the footer.
        var clip = new RectangleF(0f, 204f, w, list.CanvasHeight - 204f - 110f);
        var p = Pointer;
        for (var i = 0; i < tests.Count; i++)
        {
            var r = RowRect(i);
            // Rows wholly outside the clip area are skipped, which saves drawing and measuring
            // them.
            if (r.Bottom < clip.Top || r.Top > clip.Bottom)
            {
                continue;
            }

            var over = Canvas.Contains(r, p.Position);
            // The pressed colour goes away once scrolling starts, showing that letting go will no
            // longer open the row.
            var color = over && p.Held && !scrolling ? RowPressed : over ? RowHover : Row;
            Canvas.Rect(list, r, color, clip);
            Canvas.Rect(list, new RectangleF(r.Left, r.Top, 10f, r.Height), Accent, clip);
            var textSize = 42f;
            var lineHeight = Fonts.Backend.LineHeight(0, textSize);
            Canvas.Text(list, titles[i], new Vector2(r.Left + 40f, r.Top + (r.Height - lineHeight) * 0.5f), textSize, Color.White, clip: clip);
        }

        var footerTop = list.CanvasHeight - 100f;
        Canvas.Rect(list, new RectangleF(0f, footerTop, w, 100f), new Color(0.10f, 0.12f, 0.22f));
        Canvas.Text(list, footer, new Vector2(64f, footerTop + 30f), 34f, Muted);
    }

    private void PaintSceneBar(DrawList list)
    {
        var w = list.CanvasWidth;
        Canvas.Rect(list, new RectangleF(0f, 0f, w, BarHeight), Bar);
        Canvas.Rect(list, new RectangleF(0f, BarHeight - 4f, w, 4f), Accent);
        var back = BackRect;
        var over = Canvas.Contains(back, Pointer.Position);
        Canvas.Rect(list, back, over && Pointer.Held ? RowPressed : over ? RowHover : Row);
        var lh = Fonts.Backend.LineHeight(0, 40f);
        Canvas.Text(list, backLabel, new Vector2(back.Left + 34f, back.Top + (back.Height - lh) * 0.5f), 40f, Color.White);
        // Long titles shrink to fit beside the back button.
        var titleLeft = back.Right + 36f;
        var room = w - titleLeft - 32f;
        var titleSize = 44f;
        var titleWidth = Fonts.Backend.MeasureWidth(openTitle, 0, openTitle.Length, 0, titleSize);
        // A title 900 wide with room for 700 goes from size 44 to about 34. The floor of 22 keeps
        // it readable, so an extremely long title can still run past the edge.
        if (titleWidth > room)
        {
            titleSize = MathF.Max(22f, titleSize * room / titleWidth);
        }

        Canvas.Text(list, openTitle, new Vector2(titleLeft, back.Top + (back.Height - Fonts.Backend.LineHeight(0, titleSize)) * 0.5f), titleSize, Color.White);

        var scale = Scene.Time.TimeScale;
        // The label is formatted only when the scale has changed, since ToString makes a new
        // string each time.
        if (scale != lastScale)
        {
            lastScale = scale;
            scaleLabel.Clear().Append("Time ").Append(scale.ToString("0.00", CultureInfo.InvariantCulture)).Append('x');
        }

        var track = SliderTrack;
        Canvas.Text(list, scaleLabel, new Vector2(40f, track.Top + track.Height * 0.5f - Fonts.Backend.LineHeight(0, 38f) * 0.5f), 38f, Muted);
        Canvas.Rect(list, track, new Color(0.22f, 0.25f, 0.38f));
        // The filled part is the scale's share of the maximum, so normal speed, 1 of 2, fills half
        // the track.
        var fill = track with { Width = track.Width * (scale / MaxTimeScale) };
        Canvas.Rect(list, fill, Accent);
        var knobX = track.Left + track.Width * (scale / MaxTimeScale);
        // Shifting by half of the 36 width centres the knob on the end of the fill, and it stands
        // out 22 units above and below the track.
        Canvas.Rect(list, new RectangleF(knobX - 18f, track.Top - 22f, 36f, track.Height + 44f), Color.White);
    }
}
