using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Platform;
using Starsling.Gameplay;
using Starsling.Data;
using Starsling.Gameplay.Field;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;
using Starsling.Gameplay.Replay;
using Starsling.Net;
using Starsling.Player;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Config;

namespace Starsling.Bot;

/// <summary>What ended the ship.</summary>
internal enum DeathCause
{
    Fire,
    Laser,
    Fall,
    Other,
    Stuck,
}

/// <summary>Attempts, passes and deaths of one pattern file.</summary>
internal sealed class PatternStats
{
    public int Attempts;
    public int Passes;
    public readonly int[] Deaths = new int[5];

    public double PassShare => Attempts == 0 ? 1.0 : Passes / (double)Attempts;

    /// <summary>Attempts that ended one way or the other: passed, or lost inside the pattern.</summary>
    public int Resolved => Passes + Deaths.Sum();
}

/// <summary>
/// The real game scene booted headless (offline, a throw-away data folder, no sound device, a 540 × 960 view unless
/// told otherwise, a manual clock moved 20 ms a frame) with the pilot at the pointer. Runs start through the
/// <see cref="PlayRunDirector"/> (as a recorded run and its replay do) and end when the continue is declined.
/// Per pattern file it counts attempts (the ship reached the pattern's area), passes (it rose above it) and
/// deaths by cause.
/// </summary>
internal sealed class BotGame : IDisposable
{
    public const int ViewWidth = 540;
    public const int ViewHeight = 960;

    private readonly List<Attempt> attempts = new();
    private readonly FieldSnapshot deathField = new();
    private bool wasAlive;

    public BotGame(long seed, string? resourcesRoot = null, bool draw = false, int viewWidth = ViewWidth, int viewHeight = ViewHeight)
    {
        if (resourcesRoot is not null)
        {
            Resources.Root = resourcesRoot;
        }

        Headless = HeadlessGame.Boot(new HeadlessGameOptions
        {
            Seed = seed,
            WindowWidth = viewWidth,
            WindowHeight = viewHeight,
            Draw = draw,
            // A bot that draws nothing shows no picture and plays no sound: placeholders of the same sizes stand in.
            DecodeAssets = draw,
        });
        Controller = GameController.Instance ?? throw new InvalidOperationException("No play state controller.");
        Field = Controller.Field ?? throw new InvalidOperationException("No play field.");
        Director = new PlayRunDirector(Scene);
        Pilot = new Pilot(seed);
    }

    /// <summary>The booted game (its scene, data folder and preferences of its own).</summary>
    public HeadlessGame Headless { get; }

    public Scene Scene => Headless.Scene;

    public GameInstance Game => Headless.Game;

    public GameController Controller { get; }

    public PlayField Field { get; }

    public PlayRunDirector Director { get; }

    public Pilot Pilot { get; set; }

    /// <summary>How the pilot of <see cref="PlayRun"/> plays.</summary>
    public PilotProfile Profile { get; set; } = PilotProfile.Practised;

    /// <summary>The last run reached fever mode.</summary>
    public bool RunReachedFever { get; private set; }

    /// <summary>Item kinds (by their id, bit i = id i) the last run showed on screen while the ship was in play.</summary>
    public ulong RunItemKindsSeen { get; private set; }

    /// <summary>Item kinds the last run collected.</summary>
    public ulong RunItemKindsCollected { get; private set; }

    /// <summary>Fever items the last run collected.</summary>
    public int RunFeverItems { get; private set; }

    private readonly HashSet<Item> collectedNow = new();

    public Dictionary<string, PatternStats> Patterns { get; } = new(StringComparer.Ordinal);

    public long FramesRun { get; private set; }

    /// <summary>A run still going after this many frames (ten minutes of play) is given up.</summary>
    public const int GiveUpFrames = 30_000;

    /// <summary>A ship that has not moved for this many frames, launches or not, is given up.</summary>
    public const int StallGiveUpFrames = 400;

    /// <summary>A ship that has not climbed higher for this many frames (half a minute) is given up too.</summary>
    public const int NoProgressGiveUpFrames = 1500;

    private bool stuckNow;
    private int validationRuns;

    /// <summary>Runs given up because the ship was wedged and no launch freed it, or went on past <see cref="GiveUpFrames"/>.</summary>
    public int StuckRuns { get; private set; }

    /// <summary>Called before each frame of a run instead of the pilot (a scripted input, a test).</summary>
    public Func<BotGame, InputState?>? Script { get; set; }

    public UFO Ufo => Game.CurrentUFO ?? throw new InvalidOperationException("No ship.");

    /// <summary>Plays one run to its end; null when it did not end within <paramref name="maxFrames"/>.</summary>
    public RunOutcome? PlayRun(long seed, int boosters, bool record = false, InputRecording? replay = null, int maxFrames = 400_000,
        RunMode mode = RunMode.Adventure, DateOnly? day = null)
    {
        PrepareForRun();
        if (replay is not null)
        {
            Director.RequestReplay(replay);
        }
        else
        {
            Director.RequestRun(seed, boosters, record, mode, day);
        }

        Pilot = new Pilot(seed, Profile);
        for (var i = 0; i < maxFrames && !Director.IsFinished; i++)
        {
            Frame(replay is null ? NextInput() : default);
            if (replay is null && (Pilot.StallFrames > StallGiveUpFrames || Pilot.FramesWithoutProgress > NoProgressGiveUpFrames || i == GiveUpFrames) &&
                Game.CurrentUFO is { } stuck && Controller.IsGamePlaying)
            {
                // Wedged for good: the run ends as a player would end it, by giving the ship up.
                StuckRuns++;
                stuckNow = true;
                if (Environment.GetEnvironmentVariable("STARSLING_BOT_TRACE") == "1")
                {
                    deathField.Read(Field, false);
                    for (var k = 0; k < deathField.Count; k++)
                    {
                        var pc = deathField.Pieces[k];
                        if (Vector2.Distance(pc.Start, stuck.Position) < 400f)
                        {
                            Console.WriteLine($"  near: {pc.Kind} box {pc.IsBox} r {pc.Radius} hw {pc.HalfW} hh {pc.HalfH} at {pc.Start} angle {pc.AngleDeg} spin {pc.Spin} moving {pc.Moving}");
                        }
                    }

                    foreach (var ph in Field.Patterns)
                    {
                        Console.WriteLine($"  pattern {ph.Data?.Filename} at {ph.Transform.Position.Y}");
                    }

                    Console.WriteLine($"give up at frame {i}: ship {stuck.Position} v {stuck.Velocity} g {stuck.Rb2D?.GravityScale} drag {stuck.Rb2D?.LinearDrag} start {stuck.IsInStartArea} stall {Pilot.StallFrames} noprogress {Pilot.FramesWithoutProgress} cam {Field.CameraPosition.Y} collider {stuck.UFOCollider?.Enabled} invincible {stuck.IsInvincible} fever {Controller.IsFeverMode}");
                }

                Director.GiveUp();
            }

            if (i % 5000 == 4999 && Environment.GetEnvironmentVariable("STARSLING_BOT_TRACE") == "1" && Game.CurrentUFO is { } u)
            {
                Console.WriteLine($"frame {i}: ship {u.Position} v {u.Velocity} active {u.GameObject.ActiveSelf} playing {Controller.IsGamePlaying} warping {Controller.IsWarping} fever {Controller.IsFeverMode} cam {Field.CameraPosition.Y} popups {PopupController.Instance?.Count} running {Director.IsRunning} start {u.IsInStartArea} g {u.Rb2D?.GravityScale}");
            }
        }

        return Director.IsFinished ? Director.Outcome : null;
    }

    /// <summary>
    /// Plays runs with only <paramref name="pattern"/> in the field until <paramref name="resolvedWanted"/> of its
    /// attempts have ended (passed, or lost in it) or <paramref name="frameBudget"/> more frames have passed. Called
    /// again, it goes on counting where it stopped, with new run seeds.
    /// </summary>
    public PatternStats ValidatePattern(PatternData pattern, int resolvedWanted, long seed, int frameBudget)
    {
        var key = pattern.Filename ?? "?";
        var list = new List<PatternData> { pattern };
        var fever = pattern.Level == PatternData.FeverLevel;
        if (fever)
        {
            // Fever patterns are drawn only while fever lasts: an empty slab fills the slots before it.
            list.Add(new PatternData { Level = 1, Filename = "empty" });
        }
        else if (pattern.Level == PatternData.StageCloserLevel)
        {
            // A stage closer comes once a stage: it also stands in for every ordinary level, so each slot is an
            // attempt at it (a copy carries the same name, so every copy counts for the file).
            for (var level = 1; level <= 10; level++)
            {
                list.Add(new PatternData { Level = level, Filename = pattern.Filename, BlockList = pattern.BlockList, ItemList = pattern.ItemList });
            }
        }

        var spent = 0L;
        while (Stats(key).Resolved < resolvedWanted && spent < frameBudget)
        {
            Field.SetPatternData(list);
            var start = FramesRun;
            PrepareForRun();
            var run = validationRuns++;
            Director.RequestRun(seed + run, 0);
            // Fairness is judged with the steady hand of a careful player: half the aiming error of the runs.
            Pilot = new Pilot(seed + run + 1);
            Pilot.AngleNoise /= 2f;
            Pilot.PowerNoise /= 2f;
            var feverStarted = false;
            while (!Director.IsFinished && FramesRun - start < 60_000 && Stats(key).Resolved < resolvedWanted)
            {
                if (fever && !feverStarted && Controller.IsGamePlaying)
                {
                    feverStarted = true;
                    for (var i = 0; i < 5; i++)
                    {
                        Controller.AddFever();
                    }
                }

                if (fever && feverStarted && !Controller.IsFeverMode && Controller.IsGamePlaying)
                {
                    break;
                }

                Frame(NextInput());
                if ((Pilot.StallFrames > StallGiveUpFrames || Pilot.FramesWithoutProgress > NoProgressGiveUpFrames) && Game.CurrentUFO is { } stuck && Controller.IsGamePlaying)
                {
                    StuckRuns++;
                    stuckNow = true;
                    stuck.DisableUFO();
                }

                if (Director.Outcome is not null && !Director.IsFinished)
                {
                    // The run is decided; skip the continue's wait.
                    break;
                }
            }

            spent += FramesRun - start;
        }

        Field.SetPatternData(PatternLoader.LoadAllPatterns());
        return Stats(key);
    }

    /// <summary>Runs one frame: this frame's input, the update, the end of the frame, then the pattern bookkeeping.</summary>
    public static readonly double[] PhaseTicks = new double[16];
    public static long ThinkTicks;
    public static long TrackTicks;
    private static long phaseStamp;
    private static int phaseNow;

    /// <summary>Times each phase of the frame (STARSLING_BOT_PROFILE=1).</summary>
    public void StartProfile()
    {
        Scene.PhaseStarted += phase =>
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            PhaseTicks[phaseNow] += now - phaseStamp;
            phaseStamp = now;
            phaseNow = (int)phase;
        };
    }

    public void Frame(InputState input)
    {
        Scene.Input.Feed(input);
        Scene.AdvanceClock(0.02);
        Scene.Update();
        Scene.EndFrame();
        FramesRun++;
        if (Director is { IsRunning: true })
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Track();
            TrackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    public void Dispose()
    {
        Director.Dispose();
        Headless.Dispose();
    }

    internal PatternStats Stats(string key)
    {
        if (!Patterns.TryGetValue(key, out var s))
        {
            s = new PatternStats();
            Patterns[key] = s;
        }

        return s;
    }

    private void PrepareForRun()
    {
        attempts.Clear();
        wasAlive = false;
        RunReachedFever = false;
        RunItemKindsSeen = 0;
        RunItemKindsCollected = 0;
        RunFeverItems = 0;
        collectedNow.Clear();
        if (PopupController.Instance is { ExistsAnyPopup: true } popups)
        {
            popups.CloseAll();
        }

        if (UIController.Instance?.TitleUIController is { IsTitleShowing: false })
        {
            Controller.StopGame();
            UIController.Instance.ShowTitle();
        }
    }

    private InputState NextInput()
    {
        if (Script is { } script)
        {
            return script(this) ?? default;
        }

        if (Director.IsRunning && Game.CurrentUFO is { } ufo)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Pilot.Think(Scene, Controller, Field, ufo);
            ThinkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }

        var last = Scene.Input.Current;
        var down = Pilot.PointerDown && Director.IsRunning;
        return new InputState
        {
            ScreenPosition = new Vector2(Pilot.Pointer.X * Scene.View.Width, Pilot.Pointer.Y * Scene.View.Height),
            PointerHeld = down,
            PointerPressed = down && !last.PointerHeld,
            PointerReleased = !down && last.PointerHeld,
        };
    }

    /// <summary>Follows the ship through the deployed patterns: attempts, passes, and where and how it died.</summary>
    private void Track()
    {
        var ufo = Game.CurrentUFO;
        if (ufo is null)
        {
            return;
        }

        var patterns = Field.Patterns;
        for (var i = 0; i < patterns.Count; i++)
        {
            var holder = patterns[i];
            var y = holder.Transform.Position.Y;
            var known = false;
            for (var k = 0; k < attempts.Count; k++)
            {
                if (ReferenceEquals(attempts[k].Holder, holder) && attempts[k].Y == y)
                {
                    known = true;
                    break;
                }
            }

            if (!known && holder.Data is { } data)
            {
                attempts.Add(new Attempt { Holder = holder, Y = y, Key = data.Filename ?? "?" });
            }
        }

        var alive = ufo.GameObject.ActiveSelf;
        var shipY = ufo.Position.Y;
        if (Controller.IsGamePlaying)
        {
            RunReachedFever |= Controller.IsFeverMode;
            MeetItems(patterns, alive);
        }

        var half = Constants.PatternHeight / 2f;
        for (var k = attempts.Count - 1; k >= 0; k--)
        {
            var a = attempts[k];
            var live = false;
            for (var i = 0; i < patterns.Count; i++)
            {
                live |= ReferenceEquals(patterns[i], a.Holder) && patterns[i].Transform.Position.Y == a.Y;
            }

            if (alive && !a.Entered && shipY + Lookahead.ShipRadius > a.Y - half)
            {
                a.Entered = true;
                Stats(a.Key).Attempts++;
            }

            if (alive && a.Entered && !a.Passed && shipY - Lookahead.ShipRadius > a.Y + half)
            {
                a.Passed = true;
                Stats(a.Key).Passes++;
            }

            attempts[k] = a;
            if (!live && (a.Passed || !a.Entered))
            {
                attempts.RemoveAt(k);
            }
            else if (!live)
            {
                attempts.RemoveAt(k);
            }
        }

        if (wasAlive && !alive && !Controller.IsWarping)
        {
            OnDeath(shipY);
        }

        wasAlive = alive;
    }

    /// <summary>Notes the item kinds on screen (while the ship is in play) and those collected from the deployed patterns.</summary>
    private void MeetItems(IReadOnlyList<PatternHolder> patterns, bool alive)
    {
        var camera = Field.CameraPosition.Y;
        var half = PlayField.SafeHeight / 2f;
        for (var i = 0; i < patterns.Count; i++)
        {
            var items = patterns[i].ItemHolders;
            for (var k = 0; k < items.Count; k++)
            {
                if (items[k].ActivatedItem is not { Spec: { } spec } item || spec.UniqueID is < 0 or > 63)
                {
                    continue;
                }

                var bit = 1UL << spec.UniqueID;
                if (!item.IsDeployed)
                {
                    // Only collecting takes an item out of a deployed pattern.
                    RunItemKindsCollected |= bit;
                    RunItemKindsSeen |= bit;
                    if (collectedNow.Add(item) && spec.RewardType == ItemRewardType.Fever)
                    {
                        RunFeverItems++;
                    }

                    continue;
                }

                // Deployed again (a holder back from the pool): it may be collected again.
                collectedNow.Remove(item);
                if (alive && MathF.Abs(item.Transform.Position.Y - camera) < half)
                {
                    RunItemKindsSeen |= bit;
                }
            }
        }
    }

    private void OnDeath(float shipY)
    {
        deathField.Read(Field, Controller.IsFreezeMode);
        var p = Game.CurrentUFO?.Transform.Position ?? Vector3.Zero;
        var cause = stuckNow ? DeathCause.Stuck : Lookahead.Classify(deathField, new Vector2(p.X, p.Y));
        stuckNow = false;
        var half = Constants.PatternHeight / 2f;
        var best = -1;
        for (var k = 0; k < attempts.Count; k++)
        {
            var a = attempts[k];
            if (!a.Entered || a.Passed)
            {
                continue;
            }

            // The pattern the ship is in; failing that, the highest one it had entered.
            if (shipY >= a.Y - half - 200f && shipY <= a.Y + half)
            {
                best = k;
                break;
            }

            if (best < 0 || attempts[best].Y < a.Y)
            {
                best = k;
            }
        }

        if (best >= 0)
        {
            Stats(attempts[best].Key).Deaths[(int)cause]++;
            var a = attempts[best];
            a.Passed = true;
            attempts[best] = a;
        }
    }

    private struct Attempt
    {
        public object Holder;
        public float Y;
        public string Key;
        public bool Entered;
        public bool Passed;
    }
}
