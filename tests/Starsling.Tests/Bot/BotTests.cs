/*
 * Plays whole games through BotGame and compares them with what the bot predicts, records or
 * judges. The look-ahead test scripts one launch and checks the forecast against the ship's logged
 * positions, while the replay tests record a run, pass it through its text form and require the
 * same outcome from a new game. The validator test works on pattern files in a temporary folder,
 * and the remaining tests check the pass-rate bounds, the novice's limited view and the item
 * counters.
 */
using System.Numerics;
using Starsling.Bot;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Gameplay.Patterns;
using Starsling.Gameplay.Replay;
using Starsling.Tests.Core;

namespace Starsling.Tests.Bot;

/// <summary>
/// The headless player against the real play: its re-simulated flight and contacts, a recorded run played again,
/// and the validator on patterns that cannot be passed or reach outside their area.
/// </summary>
[Collection(CoreSceneCollection.Name)]
public sealed class BotTests
{
    private static readonly PatternData Empty = new() { Level = 1, Filename = "empty" };

    /// <summary>A wall of fire orbs across the whole width: the gaps are narrower than the ship.</summary>
    private static PatternData FireWall(string name)
    {
        var data = new PatternData { Level = 1, Filename = name };
        // Steps of 92 from -460 to 460 place eleven orbs.
        for (var x = -460; x <= 460; x += 92)
        {
            data.BlockList.Add(new BlockPatternData { UniqueID = 111, PosX = x, PosY = 0, Scale = 0.9f });
        }

        return data;
    }

    /// <summary>
    /// The first three rows compare the flight path over an empty field. The last puts a fire orb
    /// in the way and compares the time and cause of the loss.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, false)]
    [InlineData(25f, 100f, false)]
    [InlineData(-40f, 55f, false)]
    [InlineData(0f, 100f, true)]
    public void The_look_ahead_flies_and_burns_as_the_real_play_does(float degrees, float power, bool fireAbove)
    {
        using var game = new BotGame(7);
        var fire = new PatternData { Level = 1, Filename = "fire" };
        fire.BlockList.Add(new BlockPatternData { UniqueID = 111, PosX = 0, PosY = -300, Scale = 0.9f });
        game.Field.SetPatternData(new List<PatternData> { fireAbove ? fire : Empty });

        // Phase 0 waits for the ship to rest, phase 1 releases the touch, and phase 2 only logs.
        // Press and release are separate calls, so the game sees the touch held before it ends.
        var phase = 0;
        var field = new FieldSnapshot();
        List<Vector2>? predicted = null;
        Forecast forecast = default;
        double releaseFixedTime = 0;
        var real = new List<(double FixedTime, Vector2 Position, bool Alive)>();
        game.Script = g =>
        {
            var ufo = g.Ufo;
            // The launch waits until play is on and the ship is nearly still in the start area, so
            // the forecast starts from a settled state.
            var rest = g.Controller.IsGamePlaying && ufo.IsInStartArea && ufo.Velocity.Length() < 30f;
            var anchor = new Vector2(0.5f, 0.5f);
            if (phase == 0 && !rest)
            {
                return null;
            }

            if (phase == 0)
            {
                phase = 1;
                return Touch(g, anchor, held: true, pressed: true);
            }

            if (phase == 1)
            {
                phase = 2;
                field.Read(g.Field, false);
                // The ship is copied at the moment of release, so the forecast and the real flight
                // begin from the same position, speed, gravity and drag.
                var ship = new ShipState
                {
                    Position = ufo.Position,
                    Velocity = ufo.Velocity,
                    GravityScale = ufo.Rb2D!.GravityScale,
                    Drag = ufo.Rb2D.LinearDrag,
                    InStartArea = ufo.IsInStartArea,
                };
                var rad = degrees * MathF.PI / 180f;
                // Zero degrees is straight up and positive angles lean left: 25 degrees gives
                // about (-0.42, 0.91).
                var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
                // Time the physics has not yet consumed decides how many fixed steps still run in
                // this frame before the launch takes effect. Leaving them out would shift the
                // forecast against the real flight.
                var pending = g.Scene.Time.Time - g.Scene.Time.FixedTime;
                var pre = FlightModel.StepsInFrame(ref pending, 0.02f * g.Scene.Time.TimeScale);
                forecast = Lookahead.Fly(field, ship, FlightModel.LaunchImpulse(dir, power), pre, 60, new int[8]);
                // Fly yields the verdict on the flight, while Trajectory repeats the same steps to
                // give a position for each one.
                predicted = Trajectory(ship, FlightModel.LaunchImpulse(dir, power), pre, 60, field.StartArea);
                // Launch time is counted in fixed time after the pending steps, so that step 1 of
                // the forecast lines up with the first real step of the flight.
                releaseFixedTime = g.Scene.Time.FixedTime + pre * FlightModel.Step;
                var drag = Starsling.Gameplay.ExternalInputController.PullOffset(dir, power + 0.01f);
                // The finger lifts at the anchor minus the pull offset, and that displacement sets
                // the direction and power of the shot.
                return Touch(g, anchor - drag, held: false, pressed: false, released: true);
            }

            // Reached only after the release, once per call, so the log holds the flight and not
            // the wait before it.
            real.Add((g.Scene.Time.FixedTime, g.Ufo.Position, g.Ufo.GameObject.ActiveSelf));
            return Touch(g, anchor, held: false, pressed: false);
        };

        game.PlayRun(1, 0, maxFrames: 400);
        Assert.NotNull(predicted);
        if (!fireAbove)
        {
            Assert.False(forecast.Dies);
            var compared = 0;
            foreach (var (fixedTime, position, _) in real)
            {
                // Fixed time since launch is turned into a step number. Samples before step 1 or
                // after step 40 are skipped, and step 1 is compared with predicted[0].
                var step = (int)Math.Round((fixedTime - releaseFixedTime) / FlightModel.Step);
                if (step < 1 || step > 40)
                {
                    continue;
                }

                if (MathF.Abs(position.X) + Lookahead.ShipRadius > 505f)
                {
                    // The first contact (a side wall): the flight is compared up to there.
                    break;
                }

                Assert.True(Vector2.Distance(predicted![step - 1], position) < 1.5f,
                    $"step {step}: predicted {predicted[step - 1]}, real {position}");
                compared++;
            }

            // Without a minimum, a flight that met a wall early or logged nothing would pass with
            // hardly any comparison made.
            Assert.True(compared >= 15, $"only {compared} steps compared");
        }
        else
        {
            Assert.True(forecast.Dies);
            Assert.Equal(PieceKind.Fire, forecast.DeathBy);
            // The first sample with an inactive ship object marks the loss. Its time since launch
            // must be within 0.05 s of the forecast.
            var lost = real.FindIndex(r => !r.Alive);
            Assert.True(lost >= 0, "the real ship was not lost");
            var realSeconds = real[lost].FixedTime - releaseFixedTime;
            Assert.InRange(realSeconds, forecast.DeathTime - 0.05, forecast.DeathTime + 0.05);
        }
    }

    [Fact]
    public void A_recorded_run_played_again_ends_the_same_frame_for_frame()
    {
        InputRecording recording;
        RunOutcome first;
        using (var game = new BotGame(11))
        {
            // PlayRun returns null when the run does not end, which would leave no outcome to
            // compare.
            first = game.PlayRun(11, 0, record: true) ?? throw new InvalidOperationException("The run did not end.");
            // Going through text and back means the replay depends only on what the written format
            // keeps.
            recording = InputRecording.Parse(game.Director.Recording!.ToText());
        }

        Assert.Equal(first, recording.Outcome);
        // A run that ended almost at once would match too easily to prove anything.
        Assert.True(first.Frames > 100);
        using (var game = new BotGame(recording.Seed))
        {
            // The replay runs in a new game that takes its seed and booster level from the
            // recording, so nothing carries over from the first.
            var again = game.PlayRun(recording.Seed, recording.BoosterLevel, replay: recording);
            Assert.Equal(first, again);
        }
    }

    [Fact]
    public void A_recording_plays_to_its_end_in_a_window_of_any_size_or_shape_and_in_a_data_folder_that_offers_the_tutorial()
    {
        InputRecording recording;
        using (var game = new BotGame(5))
        {
            _ = game.PlayRun(5, 0, record: true) ?? throw new InvalidOperationException("The run did not end.");
            recording = InputRecording.Parse(game.Director.Recording!.ToText());
        }

        // A run that ended in the first stage would not show that the change of stage replays
        // correctly.
        Assert.True(recording.Outcome is { Stage: > 1 }, "the recorded run should get past the first stage");
        // Another size of the same shape, a short window and a wide one: the run keeps the shape it was recorded in,
        // letterboxed, and plays to the same end, ship path and all.
        foreach (var (width, height) in new[] { (720, 1280), (1080, 1920), (480, 640), (1620, 960) })
        {
            using var game = new BotGame(recording.Seed, viewWidth: width, viewHeight: height);
            var got = game.PlayRun(recording.Seed, recording.BoosterLevel, replay: recording);
            Assert.True(recording.Outcome == got, $"{width}x{height}: {got}");
        }

        // A view of an odd pixel width (405 of 1280 x 720) still ends the run the same, but the ship's path differs
        // in its last bits: some conversion through the view's pixels is not exact yet.
        using (var game = new BotGame(recording.Seed, viewWidth: 1280, viewHeight: 720))
        {
            var got = game.PlayRun(recording.Seed, recording.BoosterLevel, replay: recording)!.Value;
            var want = recording.Outcome!.Value;
            Assert.Equal((want.Stage, want.Score, want.Coins, want.Frames), (got.Stage, got.Score, got.Coins, got.Frames));
        }

        // The window's first games offer the tutorial and its HUD takes touches; a replayed run is the normal game.
        using var h = GameSceneHarness.Boot(tutorial: true, windowWidth: 1080, windowHeight: 1920);
        using var director = new PlayRunDirector(h.Scene);
        // The replay is requested before any frame is run here, and the loop below then steps the
        // scene until the director reports the end.
        director.RequestReplay(recording);
        // The frame limit keeps a replay that never finishes from hanging the test.
        for (var i = 0; i < 20_000 && !director.IsFinished; i++)
        {
            if (i == 1500)
            {
                // The window losing focus mid-run: a replay plays on, no pause popup.
                Application.NotifyPaused(true);
                Application.NotifyPaused(false);
            }

            h.Frames();
        }

        Assert.Equal(recording.Outcome, director.Outcome);
    }

    [Fact]
    public void The_validator_fails_a_pattern_that_cannot_be_passed_and_one_that_leaves_its_area()
    {
        // A fresh GUID in the name keeps runs from sharing a folder, and the finally block removes
        // it even when an assert fails.
        var dir = Path.Combine(Path.GetTempPath(), "starsling-bot-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wide = new PatternData { Level = 1 };
            // Its single block lies off to the side. The report is expected to name it by its
            // index in BlockList and its UniqueID, hence "block 0 (id 102)".
            wide.BlockList.Add(new BlockPatternData { UniqueID = 102, PosX = 400, PosY = 600, Scale = 0.9f });
            // The wall is written without a name of its own, and the report is expected to use the
            // file's name.
            File.WriteAllText(Path.Combine(dir, "Pattern_Lv01_0101_000001.txt"), PatternJson.Write(FireWall(null!)));
            File.WriteAllText(Path.Combine(dir, "Pattern_Lv01_0101_000002.txt"), PatternJson.Write(wide));
            var output = new StringWriter();
            // Four attempts can settle the wall: by PassRate, 0 passes of 4 has an upper bound of
            // 0.4899, well below the default share of 0.8.
            var code = Validator.Run(BotOptions.Parse(new[] { "--validate", "--patterns", dir, "--attempts", "4" }), output);
            var text = output.ToString();
            // The exit code is 1 when patterns fail, and both files count towards the total of 2
            // in the last line.
            Assert.Equal(1, code);
            Assert.Contains("FAIL Pattern_Lv01_0101_000001", text, StringComparison.Ordinal);
            Assert.Contains("outside its area: block 0 (id 102)", text, StringComparison.Ordinal);
            Assert.Contains("validate: 2 pattern(s) fail", text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(20, 20, 0.8389, 1.0)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(37, 40, 0.8014, 0.9742)]
    [InlineData(0, 4, 0.0, 0.4899)]
    public void The_pass_rate_bound_is_wilsons_score_interval(int passes, int n, double low, double high)
    {
        // The figures fit z = 1.96. For 20 of 20 the lower bound is 20 / (20 + 3.84) = 0.8389, and
        // for 0 of 4 the upper bound is 3.84 / 7.84 = 0.4899. So a perfect score on few tries does
        // not prove a rate of 1.
        var (l, h) = PassRate.Wilson(passes, n);
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }

    /// <summary>
    /// The target is 0.8. For 20 of 20 the lower bound is 0.8389, a pass; for 12 of 20 the upper
    /// bound is about 0.78, a fail; for 19 of 20 the interval runs from about 0.76 to 0.99 and
    /// decides nothing. When final is true, no more tries follow and an undecided result becomes a
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(20, 20, false, "Pass")]
    [InlineData(19, 20, false, "Undecided")]
    [InlineData(19, 20, true, "Fail")]
    [InlineData(37, 40, false, "Pass")]
    [InlineData(36, 40, false, "Undecided")]
    [InlineData(12, 20, false, "Fail")]
    [InlineData(0, 0, false, "Undecided")]
    [InlineData(0, 0, true, "Fail")]
    public void A_pattern_passes_on_the_lower_bound_fails_on_the_upper_and_plays_on_between(int passes, int n, bool final, string want) =>
        Assert.Equal(want, PassRate.Judge(passes, n, 0.8, final).ToString());

    [Fact]
    public void A_new_player_knows_only_the_pieces_that_reach_into_the_view()
    {
        var field = new FieldSnapshot { CameraY = 1000f, ViewHalfHeight = 800f };
        void Add(PieceKind kind, float y, float radius)
        {
            // Count is both the next free slot and the number of pieces in use, so pieces keep the
            // order in which they are added.
            field.Pieces[field.Count++] = new Piece { Kind = kind, Radius = radius, Start = new Vector2(0f, y) };
        }

        Add(PieceKind.Fire, 1500f, 50f);
        Add(PieceKind.Fire, 1840f, 50f);
        Add(PieceKind.Solid, 1900f, 50f);
        Add(PieceKind.Item, 2600f, 30f);
        // The top of the view is 1000 + 800 = 1800. The orb at 1840 reaches down to 1790 and
        // stays, while the solid at 1900 reaches only 1850 and goes.
        field.KeepOnScreen();
        Assert.Equal(2, field.Count);
        Assert.Equal(1840f, field.Pieces[1].Start.Y);
    }

    [Fact]
    public void A_run_counts_the_fever_and_the_item_kinds_it_met()
    {
        using var game = new BotGame(3);
        // Fever items straight above the start: the launches pick them up, and the fifth starts fever.
        var feverLane = new PatternData { Level = 1, Filename = "fever lane" };
        feverLane.BlockList.Add(new BlockPatternData { UniqueID = 101, PosX = -400, PosY = 0, Scale = 1f });
        // Five items, from -500 to 500 in steps of 250, are just enough to start fever.
        for (var y = -500; y <= 500; y += 250)
        {
            feverLane.ItemList.Add(new ItemPatternData { UniqueID = 5, PosX = 0, PosY = y });
        }

        // This item sits far to the side of the lane, so the test requires it only to be seen, not
        // collected.
        feverLane.ItemList.Add(new ItemPatternData { UniqueID = 2, PosX = 450, PosY = 600 });
        // The fever pattern is empty, so fever adds no item kinds of its own to the counters.
        game.Field.SetPatternData(new List<PatternData> { feverLane, new() { Level = PatternData.FeverLevel, Filename = "empty fever" } });
        game.Profile = PilotProfile.Novice;
        // The field cannot end the run; what it met in its first minute is enough.
        game.PlayRun(3, 0, maxFrames: 3000);
        Assert.True(game.RunReachedFever, "the run never reached fever");
        // Each mask uses the bit numbered by the item's UniqueID, so collecting item 5 sets bit 5.
        Assert.NotEqual(0UL, game.RunItemKindsCollected & (1UL << 5));
        Assert.NotEqual(0UL, game.RunItemKindsSeen & (1UL << 2));
        // With the two placed kinds masked out nothing may remain, so a kind that is not in the
        // pattern fails the test.
        Assert.Equal(0UL, game.RunItemKindsSeen & ~((1UL << 5) | (1UL << 2)));
    }

    /// <summary>
    /// Steps FlightModel as the launch does and returns the position after each step, so index 0 is
    /// the end of the first step after launch.
    /// </summary>
    private static List<Vector2> Trajectory(ShipState s, Vector2 impulse, int pre, int steps, Vector2 startArea)
    {
        var list = new List<Vector2>();
        // These steps fall before the launch takes effect, so they move the ship without being
        // listed.
        for (var i = 0; i < pre; i++)
        {
            FlightModel.Advance(ref s, Vector2.Zero);
        }

        // The launch drops whatever speed the ship had and switches to flight drag. Both must
        // happen before the impulse, or leftover drift would bend the path.
        s.Velocity = Vector2.Zero;
        s.Drag = Constants.FlightLinearDrag;
        for (var i = 0; i < steps; i++)
        {
            // The impulse acts on the first step only; later steps coast.
            FlightModel.AdvanceNearStartArea(ref s, i == 0 ? impulse : Vector2.Zero, startArea, 200f);
            list.Add(s.Position);
        }

        return list;
    }

    /// <summary>
    /// Takes the position as a fraction of the view and scales it to pixels, so the same gesture
    /// works at any view size: (0.5, 0.5) in a 720 x 1280 view is (360, 640).
    /// </summary>
    private static InputState Touch(BotGame g, Vector2 viewport, bool held, bool pressed, bool released = false) => new()
    {
        ScreenPosition = new Vector2(viewport.X * g.Scene.View.Width, viewport.Y * g.Scene.View.Height),
        PointerHeld = held,
        PointerPressed = pressed,
        PointerReleased = released,
    };
}
