using System.Globalization;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Desktop;
using Starsling.Engine.Rendering;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser;

/// <summary>
/// The visual test browser, built from the engine's widgets: a scrolling list of every
/// <see cref="VisualTestScene"/>; clicking one builds it under the browser's root (so it shares the browser's UI
/// root and camera), and Back (the button, Escape or a gamepad's B) returns to the list. While a scene is open a
/// slider in the top bar (or the + and - keys) sets the time scale, so tweens and routines can be watched slowed
/// down or stopped. Scenes that paint straight into the draw list (<see cref="ICanvasPainter"/>) are painted after
/// the widgets, and the 2D colliders of the open scene are drawn over it (<see cref="ColliderGizmos"/>).
/// <para>Every change of the window's size lays the list and the open page out again: the list fills the space
/// between the header and the footer and scrolls (drag or wheel); a page made for a 9:16 canvas is scaled down to
/// fit the space under the scene bar of a shorter one, unless it lays itself out (<see cref="IFitsAnyHeight"/>).</para>
/// </summary>
public sealed class TestBrowserApp : Component, IUpdatable, ILateUpdatable
{
    public const float MaxTimeScale = 2f;
    public const float HeaderHeight = 210f;
    public const float FooterHeight = 100f;
    public const float BarHeight = 130f;
    public const float RowHeight = 112f;
    public const float RowGap = 18f;

    private const float ListMarginTop = 40f;
    private const float ListMarginBottom = 10f;

    /// <summary>The canvas height of a 9:16 window, the shape the pages are made for.</summary>
    public const float PageDesignHeight = GameView.CanvasWidth * 16f / 9f;

    private static readonly Color Background = new(0.075f, 0.086f, 0.15f);
    private static readonly Color HeaderColor = new(0.10f, 0.12f, 0.22f);
    private static readonly Color Accent = new(1f, 0.72f, 0.25f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.78f);
    private static readonly Color BarColor = new(0.10f, 0.12f, 0.21f, 0.94f);
    private static readonly Color TrackColor = new(0.22f, 0.25f, 0.38f);

    private readonly List<VisualTestScene> tests = new();
    private readonly List<UIButton> rows = new();
    private readonly ColliderGizmos gizmos = new();
    private Action? paintHandler;
    private UIRoot? ui;
    private UIPanel? listPage;
    private UIPanel? listView;
    private UIGrid? listGrid;
    private UIPanel? bar;
    private UILabel? barTitle;
    private UILabel? scaleLabel;
    private UISprite? trackFill;
    private UISprite? knob;
    private UISprite? track;
    private float lastScale = -1f;
    private float laidOutHeight = -1f;
    private float pageLaidOutHeight = -1f;

    /// <summary>The scene being shown, or null on the list page.</summary>
    public VisualSceneRun? Current { get; private set; }

    public IReadOnlyList<VisualTestScene> Tests => tests;

    /// <summary>The list rows, one a test, in list order.</summary>
    public IReadOnlyList<UIButton> Rows => rows;

    /// <summary>The back button of the scene bar.</summary>
    public UIButton? BackButton { get; private set; }

    /// <summary>The time-scale track; pressing or dragging on it sets the scale.</summary>
    public UISprite? Track => track;

    /// <summary>What the window draws.</summary>
    public DrawList DrawList => ui!.DrawList;

    /// <summary>Builds the browser into <paramref name="scene"/> with <paramref name="tests"/> as its list.</summary>
    public static TestBrowserApp Create(Scene scene, IEnumerable<VisualTestScene> tests)
    {
        var root = new GameObject(scene, "TestBrowser");
        root.SetActive(false);
        var ui = root.AddComponent<UIRoot>();
        ui.ClearColor = Background;
        var cam = new GameObject(scene, "UICamera");
        cam.Transform.SetParent(root.Transform, false);
        cam.AddComponent<UICamera>();
        var app = root.AddComponent<TestBrowserApp>();
        app.ui = ui;
        app.tests.AddRange(tests);
        app.BuildList();
        app.BuildBar();
        root.SetActive(true);
        return app;
    }

    /// <summary>Opens the browser in the host's window.</summary>
    public static void Start(DesktopHost host)
    {
        // The browser is a developer's tool: engine messages go to the console.
        Application.LogMessageReceived += static (message, stackTrace, type) =>
            Console.Error.WriteLine(type is LogType.Log ? message : $"{type}: {message}{(stackTrace.Length > 0 ? "\n" + stackTrace : string.Empty)}");
        var scene = new Scene();
        var app = Create(scene, VisualTestScene.DiscoverAll());
        host.Scene = scene;
        host.DrawList = app.DrawList;
        host.KeyPressed += app.OnKey;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"test-browser: {app.tests.Count} scenes"));
    }

    /// <summary>Builds test <paramref name="index"/> and shows it.</summary>
    public void Open(int index)
    {
        Close();
        var scene = GameObject.Scene;
        scene.Time.TimeScale = 1f;
        Current = new VisualSceneRun(scene, tests[index], Transform);
        pageLaidOutHeight = -1f;
        FitPage();
        barTitle!.Text = tests[index].Title;
        // Long titles shrink to one line beside the back button.
        var width = Fonts.Backend.MeasureWidth(tests[index].Title, barTitle.ResolvedFontId, 40f);
        barTitle.FontSize = (int)Math.Clamp(40f * 0.94f * barTitle.Width / MathF.Max(1f, width), 22f, 40f);
        listPage!.GameObject.SetActive(false);
        bar!.GameObject.SetActive(true);
        Console.WriteLine($"test-browser: opened '{tests[index].Title}'");
    }

    /// <summary>Back to the list; the scene's objects go at the end of the frame.</summary>
    public void Close()
    {
        if (Current is { } run)
        {
            Console.WriteLine($"test-browser: closed '{run.Test.Title}'");
            run.Close();
            Current = null;
        }

        GameObject.Scene.Time.TimeScale = 1f;
        listPage?.GameObject.SetActive(true);
        bar?.GameObject.SetActive(false);
    }

    /// <summary>Steps the time scale by <paramref name="delta"/>, within 0 and <see cref="MaxTimeScale"/>, in steps of 0.05.</summary>
    public void NudgeTimeScale(float delta) => SetTimeScale(GameObject.Scene.Time.TimeScale + delta);

    /// <summary>Sets the time scale from a canvas x position on the slider track.</summary>
    public void SetTimeScaleFromCanvasX(float canvasX)
    {
        var t = track!;
        var left = t.Transform.Position.X - t.Width * 0.5f + GameView.CanvasWidth * 0.5f;
        SetTimeScale(Math.Clamp((canvasX - left) / t.Width, 0f, 1f) * MaxTimeScale);
    }

    public void Update()
    {
        if (Input.BackPressed && Current is not null)
        {
            Close();
        }
    }

    public void LateUpdate()
    {
        if (laidOutHeight != GameView.CanvasHeight)
        {
            Layout();
        }

        if (pageLaidOutHeight != GameView.CanvasHeight)
        {
            FitPage();
        }

        var scale = GameObject.Scene.Time.TimeScale;
        if (scale != lastScale && track is not null)
        {
            lastScale = scale;
            scaleLabel!.Text = string.Create(CultureInfo.InvariantCulture, $"Time {scale:0.00}x");
            var f = scale / MaxTimeScale;
            trackFill!.SetDimensions(MathF.Max(1f, track.Width * f), track.Height);
            trackFill.Transform.LocalPosition = new Vector3(-track.Width * 0.5f + trackFill.Width * 0.5f, 0f, 0f);
            knob!.Transform.LocalPosition = new Vector3(-track.Width * 0.5f + track.Width * f, 0f, 0f);
        }
    }

    protected override void OnEnable()
    {
        // After the UI root's own build (it subscribed first, being added first).
        paintHandler ??= Paint;
        GameObject.Scene.AfterLateUpdate += paintHandler;
    }

    protected override void OnDisable() => GameObject.Scene.AfterLateUpdate -= paintHandler;

    private void SetTimeScale(float value) =>
        GameObject.Scene.Time.TimeScale = Math.Clamp(MathF.Round(value * 20f) / 20f, 0f, MaxTimeScale);

    private void OnKey(string key)
    {
        switch (key)
        {
            case "OemPlus" or "Add" or "Up":
                NudgeTimeScale(0.1f);
                break;
            case "OemMinus" or "Subtract" or "Down":
                NudgeTimeScale(-0.1f);
                break;
        }
    }

    private void Paint()
    {
        if (Current is { } run)
        {
            run.Paint(ui!.DrawList);
            gizmos.Paint(run.Root, ui.DrawList);
        }
    }

    private void BuildList()
    {
        listPage = Add<UIPanel>(GameObject, "ListPage");
        var page = listPage.GameObject;

        var header = EdgeStrip(page, "Header", UIPivot.Top, HeaderHeight, HeaderColor, depth: 1, accentLine: true);
        var title = Label(header, "Title", "Starsling", -448f + 400f, 30f, 800f, 90f, 76, Color.White, UIPivot.Left);
        title.Transform.LocalPosition = new Vector3(-448f, 30f, 0f);
        title.Effect = TextEffect.Shadow;
        title.EffectColor = new Color(0f, 0f, 0f, 0.6f);
        title.EffectDistance = 4f;
        var subtitle = Label(header, "Subtitle", string.Create(CultureInfo.InvariantCulture, $"Visual tests ({tests.Count})"), 0f, -52f, 800f, 50f, 38, Muted, UIPivot.Left);
        subtitle.Transform.LocalPosition = new Vector3(-444f, -52f, 0f);

        var footer = EdgeStrip(page, "Footer", UIPivot.Bottom, FooterHeight, HeaderColor, depth: 1, accentLine: false);
        var hint = Label(footer, "Hint", "Click a scene to open it.  Esc goes back.", 0f, 0f, 900f, 50f, 34, Muted, UIPivot.Left);
        hint.Transform.LocalPosition = new Vector3(-448f, 0f, 0f);

        listView = Add<UIPanel>(page, "ListView");
        listView.Clipping = UIClipping.Clip;
        listView.Depth = 1;
        var scroll = listView.GameObject.AddComponent<UIScrollView>();
        scroll.Movement = ScrollMovement.Vertical;
        var grid = listGrid = Add<UIGrid>(listView.GameObject, "Rows");
        grid.Arrangement = GridArrangement.Vertical;
        grid.CellWidth = GameView.CanvasWidth - 128f;
        grid.CellHeight = RowHeight + RowGap;
        grid.Pivot = UIPivot.Top;
        for (var i = 0; i < tests.Count; i++)
        {
            var index = i;
            var row = Sprite(grid.GameObject, "Row" + i.ToString("000", CultureInfo.InvariantCulture), "ui_list_bg_01", 0f, 0f, GameView.CanvasWidth - 128f, RowHeight, Color.White, depth: 2);
            row.Type = SpriteType.Sliced;
            var button = row.GameObject.AddComponent<UIButton>();
            button.SetSprites("ui_list_bg_01", "ui_list_bg_02");
            button.OnClick.Add(() => Open(index));
            rows.Add(button);
            Sprite(row.GameObject, "Accent", "ui_white", -row.Width * 0.5f + 18f, 0f, 8f, RowHeight - 36f, Accent, depth: 3);
            var label = Label(row.GameObject, "Title", tests[i].Title, 0f, 0f, row.Width - 90f, RowHeight - 20f, 40, Color.White, UIPivot.Left);
            label.Transform.LocalPosition = new Vector3(-row.Width * 0.5f + 48f, 0f, 0f);
            label.Depth = 4;
        }

        if (tests.Count == 0)
        {
            Label(page, "Empty", "No test scenes were found.", 0f, 0f, 800f, 60f, 40, Muted, UIPivot.Center);
        }
    }

    private void BuildBar()
    {
        bar = Add<UIPanel>(GameObject, "SceneBar");
        bar.Depth = 100;
        var go = bar.GameObject;
        var s = EdgeStrip(go, "Strip", UIPivot.Top, BarHeight, BarColor, depth: 0, accentLine: true, backName: "BarBack", lineName: "BarLine");

        // One row: back button, title, and the time-scale slider with its value above it.
        var back = Sprite(s, "Back", "btn_back", -512f + 20f + 65f, 0f, 130f, 84f, Color.White, depth: 2);
        BackButton = back.GameObject.AddComponent<UIButton>();
        BackButton.SetSprites("btn_back", "btn_back_click");
        BackButton.OnClick.Add(Close);

        barTitle = Label(s, "Title", string.Empty, 0f, 0f, 500f, 70f, 40, Color.White, UIPivot.Left);
        barTitle.Transform.LocalPosition = new Vector3(-512f + 170f, 0f, 0f);
        barTitle.Overflow = LabelOverflow.ClampContent;

        track = Sprite(s, "Track", "ui_white", 512f - 30f - 140f, -22f, 280f, 14f, TrackColor, depth: 2);
        var area = track.GameObject.AddComponent<UITouchArea>();
        area.MatchWidget = false;
        area.SetRect(new Vector2(330f, 110f), new Vector2(0f, 18f));
        track.GameObject.AddComponent<TimeScaleTrack>().Browser = this;
        trackFill = Sprite(track.GameObject, "Fill", "ui_white", 0f, 0f, 1f, 14f, Accent, depth: 3);
        knob = Sprite(track.GameObject, "Knob", "ui_white", 0f, 0f, 26f, 48f, Color.White, depth: 4);
        scaleLabel = Label(track.GameObject, "Scale", "Time 1.00x", 0f, 40f, 280f, 40f, 30, Muted, UIPivot.Center);
        go.SetActive(false);
    }

    private void Layout()
    {
        laidOutHeight = GameView.CanvasHeight;
        var view = listView!;
        // The rows scroll in the space between the header and the footer, less a margin above and below; the first
        // row starts at the top of that region, where the scroll view also brings it back to.
        var visible = MathF.Max(200f, GameView.CanvasHeight - HeaderHeight - FooterHeight - ListMarginTop - ListMarginBottom);
        var centreY = GameView.CanvasHeight * 0.5f - HeaderHeight - ListMarginTop - visible * 0.5f;
        view.GetComponent<UIScrollView>()!.StopMoving();
        view.Transform.LocalPosition = new Vector3(0f, centreY, 0f);
        view.ClipOffset = Vector2.Zero;
        view.BaseClipRegion = new Vector4(0f, 0f, GameView.CanvasWidth, visible);
        // The grid by reference: the list page is inactive while a page is open, and the window can change then.
        var grid = listGrid!;
        grid.Transform.LocalPosition = new Vector3(0f, visible * 0.5f - RowHeight * 0.5f, 0f);
        grid.Reposition();
    }

    /// <summary>
    /// Scales the open page down when the canvas is shorter than the 9:16 it is made for, so that all of it shows
    /// under the scene bar; the space under the bar keeps its middle, so the page stays centred in it.
    /// </summary>
    private void FitPage()
    {
        pageLaidOutHeight = GameView.CanvasHeight;
        if (Current is not { } run || run.Test is IFitsAnyHeight || run.Root.IsDestroyed)
        {
            return;
        }

        var s = MathF.Min(1f, (GameView.CanvasHeight - BarHeight) / (PageDesignHeight - BarHeight));
        run.Root.Transform.LocalScale = new Vector3(s, s, 1f);
        run.Root.Transform.LocalPosition = new Vector3(0f, -BarHeight * 0.5f * (1f - s), 0f);
    }

    /// <summary>
    /// A full-width strip <paramref name="height"/> high held against the top or bottom of the screen, with its
    /// backing sprite and, when <paramref name="accentLine"/>, an accent line along its lower edge.
    /// </summary>
    private static GameObject EdgeStrip(GameObject parent, string name, UIPivot side, float height, Color color, int depth,
        bool accentLine, string? backName = null, string? lineName = null)
    {
        var strip = Add<Widget>(parent, name);
        strip.SetDimensions(GameView.CanvasWidth, height);
        var anchor = strip.GameObject.AddComponent<UIAnchor>();
        anchor.Side = side;
        anchor.PixelOffset = new Vector2(0f, side == UIPivot.Top ? -height * 0.5f : height * 0.5f);
        var go = strip.GameObject;
        Sprite(go, backName ?? name + "Back", "ui_white", 0f, 0f, GameView.CanvasWidth, height, color, depth);
        if (accentLine)
        {
            Sprite(go, lineName ?? name + "Line", "ui_white", 0f, -height * 0.5f + 2f, GameView.CanvasWidth, 4f, Accent, depth + 1);
        }

        return go;
    }

    private static T Add<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(parent.Scene, name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    private static UISprite Sprite(GameObject parent, string name, string sprite, float x, float y, float w, float h, Color color, int depth)
    {
        var s = Add<UISprite>(parent, name);
        s.Transform.LocalPosition = new Vector3(x, y, 0f);
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Color = color;
        s.Depth = depth;
        return s;
    }

    private static UILabel Label(GameObject parent, string name, string text, float x, float y, float w, float h, int size, Color color, UIPivot pivot)
    {
        var l = Add<UILabel>(parent, name);
        l.Transform.LocalPosition = new Vector3(x, y, 0f);
        l.Pivot = pivot;
        l.SetDimensions(w, h);
        l.FontSize = size;
        l.Text = text;
        l.Color = color;
        l.Depth = 10;
        return l;
    }

    /// <summary>Sets the time scale where the track is pressed and while the press drags along it.</summary>
    private sealed class TimeScaleTrack : Component, IPressHandler, IDragHandler
    {
        public TestBrowserApp? Browser;

        public void OnPress(bool pressed)
        {
            if (pressed)
            {
                Browser?.SetTimeScaleFromCanvasX(UICamera.PointerCanvasPosition.X);
            }
            else
            {
                Report();
            }
        }

        public void OnDragStart()
        {
        }

        public void OnDrag(Vector2 worldDelta) => Browser?.SetTimeScaleFromCanvasX(UICamera.PointerCanvasPosition.X);

        public void OnDragEnd() => Report();

        private void Report()
        {
            if (Browser is not null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"test-browser: time scale {Browser.GameObject.Scene.Time.TimeScale:0.00}"));
            }
        }
    }
}
