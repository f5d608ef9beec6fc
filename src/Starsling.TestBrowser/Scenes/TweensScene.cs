using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Testing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// Tweens and routines under the time scale: two columns of the same six tweens (a ping-pong move, a scale loop, a
/// turn, a fade, a fill and a colour change), the left on game time and the right on real time, and under them two
/// counters driven by routines that wait one game second and one real second. A slider (drag it, or use its - and
/// + buttons) sets the scene's time scale between 0 and 1: at 0 the left column and the game counter stand still
/// while the right ones go on; at 0.2 the left side runs at a fifth of the speed.
/// </summary>
public sealed class TweensScene : VisualTestScene
{
    private const float GameColumn = -250f;
    private const float RealColumn = 250f;
    private const float MoveReach = 110f;

    /// <summary>The rows of tweens, top to bottom: caption and height.</summary>
    private static readonly (string Caption, float Y)[] Rows =
    {
        ("move", 260f),
        ("scale", 110f),
        ("turn", -40f),
        ("fade", -190f),
        ("fill", -340f),
        ("colour", -490f),
    };

    public override string Title => "Tweens and routines: time scale";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "TweensPage").GameObject;
        TestPageKit.Sprite(page, "TweensBackdrop", "ui_popup_base_01", 0f, -50f, 980f, 1560f, depth: -10).Type = SpriteType.Sliced;
        TestPageKit.Label(page, "TweensTitle", "Tweens and routines", 0f, 620f, 800f, 60f, 48);

        var slider = TimeScaleSlider.Build(page, 0f, 500f);
        var board = page.AddComponent<TweenBoard>();
        board.Slider = slider;

        TestPageKit.Label(page, "GameHeader", "Game time", GameColumn, 380f, 400f, 50f, 40).Color = new Color(1f, 0.8f, 0.35f);
        TestPageKit.Label(page, "RealHeader", "Real time", RealColumn, 380f, 400f, 50f, 40).Color = new Color(0.5f, 0.9f, 1f);
        foreach (var (caption, y) in Rows)
        {
            TestPageKit.Label(page, "Caption_" + caption, caption, 0f, y, 140f, 36f, 28).Color = new Color(0.75f, 0.75f, 0.9f);
        }

        board.Game = BuildColumn(page, "Game", GameColumn, realTime: false);
        board.Real = BuildColumn(page, "Real", RealColumn, realTime: true);

        board.GameCounter = Counter(page, "GameCounter", GameColumn, realTime: false);
        board.RealCounter = Counter(page, "RealCounter", RealColumn, realTime: true);

        TestPageKit.Label(page, "TweensHint", "At time scale 0 the left side stops; the right side goes on.", 0f, -770f, 900f, 44f, 28)
            .Color = new Color(0.8f, 0.8f, 0.9f);
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        var board = root.GetComponentInChildren<TweenBoard>() ?? throw new InvalidOperationException("The tween board is missing.");
        var slider = board.Slider!;
        var ui = root.GetComponentInParent<UIRoot>()!;
        TestPageKit.Check(ui.DrawnWidgetCount >= 30, $"only {ui.DrawnWidgetCount} widgets were drawn");
        TestPageKit.Check(slider.ValueText == "Time scale 1.00", $"the slider reads '{slider.ValueText}'");
        TestPageKit.Check(board.GameCounter!.Seconds >= 1 && board.GameCounter.Seconds == board.RealCounter!.Seconds,
            $"at time scale 1 both counters should count alike: {board.GameCounter.Seconds} and {board.RealCounter!.Seconds}");
        TestPageKit.Check(board.GameCounter.Label!.Text == board.GameCounter.Caption + board.GameCounter.Seconds.ToString(CultureInfo.InvariantCulture),
            $"the game counter shows '{board.GameCounter.Label.Text}'");

        // Drag the knob from the left end to the middle, then press the left end: the scale follows the pointer.
        var left = FromCentre(slider.Transform) - new Vector2(TimeScaleSlider.TrackWidth / 2f, 0f);
        TestPageKit.PointerFrame(scene, left, false);
        TestPageKit.PointerFrame(scene, left, true);
        TestPageKit.Check(scene.Time.TimeScale == 0f, $"pressing the left end of the slider gives time scale {scene.Time.TimeScale}");
        for (var i = 1; i <= 14; i++)
        {
            TestPageKit.PointerFrame(scene, left + new Vector2(TimeScaleSlider.TrackWidth / 28f * i, 3f), true);
        }

        TestPageKit.PointerFrame(scene, left + new Vector2(TimeScaleSlider.TrackWidth / 2f, 3f), false);
        TestPageKit.Check(MathF.Abs(scene.Time.TimeScale - 0.5f) < 0.011f, $"dragging to the middle gives time scale {scene.Time.TimeScale}");
        TestPageKit.PointerFrame(scene, left, true);
        TestPageKit.PointerFrame(scene, left, false);
        scene.RunFrame(0.02f);
        TestPageKit.Check(scene.Time.TimeScale == 0f && slider.ValueText == "Time scale 0.00", $"the slider reads '{slider.ValueText}' at {scene.Time.TimeScale}");

        // Time scale 0: every game-time value holds, every real-time one moves; only the real counter counts.
        // Looping values come back to where they were, so the real side is sampled along the way.
        var gameBefore = board.Game!.Snapshot();
        var realBefore = board.Real!.Snapshot();
        var realMoved = new bool[realBefore.Length];
        var gameSeconds = board.GameCounter.Seconds;
        var realSeconds = board.RealCounter.Seconds;
        for (var sample = 0; sample < 10; sample++)
        {
            TestPageKit.Run(scene, 10);
            var gameNow = board.Game.Snapshot();
            var realNow = board.Real.Snapshot();
            for (var i = 0; i < gameBefore.Length; i++)
            {
                TestPageKit.Check(Equals(gameBefore[i], gameNow[i]), $"the game-time {Rows[i].Caption} changed at time scale 0: {gameBefore[i]} -> {gameNow[i]}");
                realMoved[i] |= !Equals(realBefore[i], realNow[i]);
            }
        }

        for (var i = 0; i < realMoved.Length; i++)
        {
            TestPageKit.Check(realMoved[i], $"the real-time {Rows[i].Caption} stopped at time scale 0");
        }

        TestPageKit.Check(board.GameCounter.Seconds == gameSeconds, "the game-seconds counter counted at time scale 0");
        TestPageKit.Check(board.RealCounter.Seconds - realSeconds is 1 or 2, $"the real-seconds counter went from {realSeconds} to {board.RealCounter.Seconds} in two seconds");

        // Two presses of + give 0.2: game time runs at a fifth of real time.
        var plus = FromCentre(slider.PlusButton!.Transform);
        for (var i = 0; i < 2; i++)
        {
            TestPageKit.PointerFrame(scene, plus, true);
            TestPageKit.PointerFrame(scene, plus, false);
        }

        scene.RunFrame(0.02f);
        TestPageKit.Check(MathF.Abs(scene.Time.TimeScale - 0.2f) < 1e-4f && slider.ValueText == "Time scale 0.20", $"the slider reads '{slider.ValueText}' at {scene.Time.TimeScale}");

        var gameElapsed = board.Game.Move!.Elapsed;
        var realElapsed = board.Real.Move!.Elapsed;
        float gamePath = 0f, realPath = 0f;
        var gameX = board.Game.MoveTarget!.LocalPosition.X;
        var realX = board.Real.MoveTarget!.LocalPosition.X;
        for (var i = 0; i < 50; i++)
        {
            scene.RunFrame(0.02f);
            gamePath += MathF.Abs(board.Game.MoveTarget.LocalPosition.X - gameX);
            realPath += MathF.Abs(board.Real.MoveTarget.LocalPosition.X - realX);
            gameX = board.Game.MoveTarget.LocalPosition.X;
            realX = board.Real.MoveTarget.LocalPosition.X;
        }

        var elapsedRatio = (board.Game.Move.Elapsed - gameElapsed) / (board.Real.Move.Elapsed - realElapsed);
        TestPageKit.Check(Math.Abs(elapsedRatio - 0.2) < 1e-3, $"at time scale 0.2 the game tween ran {elapsedRatio:0.000} of the real one's time");
        TestPageKit.Check(gamePath / realPath is > 0.18f and < 0.22f, $"at time scale 0.2 the game-time ship travelled {gamePath / realPath:0.000} of the real-time one's path");

        gameSeconds = board.GameCounter.Seconds;
        realSeconds = board.RealCounter.Seconds;
        TestPageKit.Run(scene, 450);
        var gameCount = board.GameCounter.Seconds - gameSeconds;
        var realCount = board.RealCounter.Seconds - realSeconds;
        TestPageKit.Check(realCount is 9 or 10 && gameCount is 1 or 2, $"in ten real seconds at 0.2 the counters went up by {gameCount} (game) and {realCount} (real)");
    }

    /// <summary>Where a transform is seen, from the centre of the screen.</summary>
    private static Vector2 FromCentre(Transform t)
    {
        var at = t.Position;
        var centre = UICamera.ViewFor(t).Center;
        return new Vector2(at.X - centre.X, at.Y - centre.Y);
    }

    private static TweenColumn BuildColumn(GameObject page, string prefix, float x, bool realTime)
    {
        var column = new TweenColumn();

        var ship = TestPageKit.Sprite(page, prefix + "Move", "ship_01", x - MoveReach, Rows[0].Y, 100f, 100f);
        ship.Transform.LocalAngleZ = -90f;
        column.MoveTarget = ship.Transform;
        column.Move = ship.Transform.TweenLocalPosition(new Vector3(x + MoveReach, Rows[0].Y, 0f), 1.5f)
            .SetEase(Ease.Linear).SetPingPong().SetRealtime(realTime);

        var star = TestPageKit.Sprite(page, prefix + "Scale", "item_fever", x, Rows[1].Y, 100f, 100f);
        star.Transform.LocalScale = new Vector3(0.6f);
        column.Scale = star.Transform;
        star.Transform.TweenScale(1.3f, 1f).SetEase(Ease.InOutQuad).SetPingPong().SetRealtime(realTime);

        var rock = TestPageKit.Sprite(page, prefix + "Turn", "block_meteor_02", x, Rows[2].Y, 120f, 120f);
        column.Turn = rock.Transform;
        rock.Transform.TweenRotationZ(-360f, 3f).SetEase(Ease.Linear).SetLoops(-1).SetRealtime(realTime);

        var shield = TestPageKit.Sprite(page, prefix + "Fade", "item_shield", x, Rows[3].Y, 100f, 100f);
        column.Fade = shield;
        shield.TweenAlpha(0.1f, 1.2f).SetEase(Ease.InOutSine).SetPingPong().SetRealtime(realTime);

        TestPageKit.Sprite(page, prefix + "FillTrack", "ui_timebar_bg", x, Rows[4].Y, 320f, 48f, depth: -1).Type = SpriteType.Sliced;
        var bar = TestPageKit.Sprite(page, prefix + "Fill", "ui_timebar_fill", x, Rows[4].Y, 320f, 48f);
        bar.Type = SpriteType.Filled;
        bar.FillDirection = FillDirection.Horizontal;
        bar.FillAmount = 0f;
        column.Fill = bar;
        bar.TweenFill(1f, 2f).SetEase(Ease.Linear).SetLoops(-1).SetRealtime(realTime);

        var glow = TestPageKit.Sprite(page, prefix + "Colour", "efx_flash", x, Rows[5].Y, 130f, 130f);
        glow.Color = new Color(1f, 0.45f, 0.2f);
        column.Colour = glow;
        glow.TweenColor(new Color(0.25f, 0.6f, 1f), 1.5f).SetEase(Ease.InOutSine).SetPingPong().SetRealtime(realTime);
        return column;
    }

    private static SecondsCounter Counter(GameObject page, string name, float x, bool realTime)
    {
        var caption = realTime ? "WaitForSecondsRealtime(1)" : "WaitForSeconds(1)";
        TestPageKit.Label(page, name + "Wait", caption, x, -610f, 440f, 36f, 26).Color = new Color(0.75f, 0.75f, 0.9f);
        var label = TestPageKit.Label(page, name, string.Empty, x, -670f, 440f, 56f, 40);
        var counter = label.GameObject.AddComponent<SecondsCounter>();
        counter.Begin(realTime, realTime ? "real seconds: " : "game seconds: ", label);
        return counter;
    }

    /// <summary>The six tweened things of one column, for the checks.</summary>
    private sealed class TweenColumn
    {
        public Tween<Vector3>? Move { get; set; }

        public Transform? MoveTarget { get; set; }

        public Transform? Scale { get; set; }

        public Transform? Turn { get; set; }

        public UISprite? Fade { get; set; }

        public UISprite? Fill { get; set; }

        public UISprite? Colour { get; set; }

        /// <summary>The six animated values in row order.</summary>
        public object[] Snapshot() =>
        [
            MoveTarget!.LocalPosition,
            Scale!.LocalScale,
            Turn!.LocalAngleZ,
            Fade!.Alpha,
            Fill!.FillAmount,
            Colour!.Color,
        ];
    }

    /// <summary>Holds the page's parts so the checks can reach them.</summary>
    private sealed class TweenBoard : Component
    {
        public TimeScaleSlider? Slider { get; set; }

        public TweenColumn? Game { get; set; }

        public TweenColumn? Real { get; set; }

        public SecondsCounter? GameCounter { get; set; }

        public SecondsCounter? RealCounter { get; set; }
    }

    /// <summary>Counts seconds with a routine that waits one game second, or one real second, at a time.</summary>
    private sealed class SecondsCounter : Component
    {
        private readonly WaitForSeconds gameSecond = new(1f);
        private readonly WaitForSecondsRealtime realSecond = new(1f);

        private bool begun;

        public bool RealTime { get; private set; }

        public string Caption { get; private set; } = string.Empty;

        public UILabel? Label { get; private set; }

        public int Seconds { get; private set; }

        /// <summary>Starts counting from zero in game or real seconds, shown on <paramref name="label"/>.</summary>
        public void Begin(bool realTime, string caption, UILabel label)
        {
            RealTime = realTime;
            Caption = caption;
            Label = label;
            Seconds = 0;
            Show();
            begun = true;
            StopAllCoroutines();
            StartCoroutine(Count());
        }

        protected override void OnEnable()
        {
            // Deactivation stops the routine; it starts again (from a whole second) when the page is shown again.
            if (begun)
            {
                StartCoroutine(Count());
            }
        }

        private void Show()
        {
            if (Label is not null)
            {
                Label.Text = Caption + Seconds.ToString(CultureInfo.InvariantCulture);
            }
        }

        private IEnumerator Count()
        {
            while (true)
            {
                yield return RealTime ? realSecond : gameSecond;
                Seconds++;
                Show();
            }
        }
    }
}
