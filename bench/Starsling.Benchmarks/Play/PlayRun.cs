using System.Numerics;
using Starsling.Benchmarks.Engine;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Platform;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Net;
using Starsling.Player;
using Starsling.UI;
using Starsling.Core.Boot;

namespace Starsling.Benchmarks.Play;

/// <summary>
/// The real game scene, booted offline with a fixed seed in a throw-away data folder, and a scripted player: from
/// the start area and whenever the climb slows, a full-power drag straight back down (through the real input
/// path, with its slow motion), steering for a wormhole's entry in the next part of the field when there is one, so
/// the run warps; after a crash the ship is revived as a watched continue video would; five fever steps are
/// collected at a fixed frame. One <see cref="Step"/> feeds the input and runs the scene's update.
/// </summary>
internal sealed class PlayRun : IDisposable
{
    /// <summary>Frame at which the five fever steps are collected.</summary>
    public const int FeverFrame = 1500;

    private int frame;
    private int dragPhase;
    private Vector2 pointer = new(0.5f, 0.5f);
    private bool pointerDown;
    private float bestY = float.NegativeInfinity;
    private int bestFrame;
    private float side = 1f;
    private long phaseStart;
    private FramePhase lastPhase;

    /// <summary>True for the measured play (the trace follows only that one).</summary>
    public static bool Measuring { get; set; }

    /// <summary>Bytes allocated in each phase of the frame after warm-up (trace only).</summary>
    public static long[] PhaseBytes { get; } = new long[16];

    public PlayRun(long seed)
    {
        var bootCpu0 = ThreadCpuClock.Seconds();
        Headless = HeadlessGame.Boot(new HeadlessGameOptions
        {
            Seed = seed,
            RethrowExceptions = false,
            Prepare = static prefs =>
            {
                if (int.TryParse(Environment.GetEnvironmentVariable("STARSLING_BENCH_LANGUAGE"), out var language))
                {
                    // The texts of another language (6: Thai, whose labels are shaped).
                    prefs.SetInt(DataManager.LanguageKey, language);
                }
            },
        });

        BootCpuMs = (ThreadCpuClock.Seconds() - bootCpu0) * 1000.0;
        if (Trace && Measuring)
        {
            var first = new GameObject(Scene, "ProbeFirst").AddComponent<FixedProbe>();
            first.UpdateOrder = -100000;
            var last = new GameObject(Scene, "ProbeLast").AddComponent<FixedProbe>();
            last.UpdateOrder = 100000;
            last.IsLast = true;
            Scene.PhaseStarted += phase =>
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                FixedProbe.Counting = frame >= 1000;
                if (frame >= 1000)
                {
                    PhaseBytes[(int)lastPhase] += now - phaseStart;
                }

                phaseStart = now;
                lastPhase = phase;
            };
        }

        // The title and fever music decode on workers while the title shows (a few hundred milliseconds of real
        // time). The scripted play runs far faster than real time, so it starts once they are in, as a player's
        // play does; otherwise their hand-over would land in the measured frames.
        var music = SoundManager.Instance?.BGM;
        for (var i = 0; i < 500 && music is not null && (music[(int)BGMType.Title].Clip is null || music[(int)BGMType.Fever].Clip is null); i++)
        {
            Thread.Sleep(10);
            Scene.RunFrame(0.02f);
        }

        Root = Scene.FindObjectOfType<UIRoot>(includeInactive: true) ?? throw new InvalidOperationException("No UI root.");
        Controller = GameController.Instance!;
        Controller.StartGame();
        for (var i = 0; i < 200 && !Controller.IsGamePlaying; i++)
        {
            Scene.RunFrame(0.02f);
        }
    }

    /// <summary>CPU time of this thread spent in the boot, in milliseconds (the music's decoding on workers aside).</summary>
    public double BootCpuMs { get; }

    /// <summary>The booted game (a player past the tutorial: the scripted plays are ordinary ones).</summary>
    public HeadlessGame Headless { get; }

    public Scene Scene => Headless.Scene;

    public GameInstance Game => Headless.Game;

    public GameController Controller { get; }

    public UIRoot Root { get; }

    public DrawList DrawList => Root.DrawList;

    /// <summary>Stages the ship has reached.</summary>
    public int Stage => Controller.Field?.CurrentStage ?? 1;

    public int Crashes { get; private set; }

    /// <summary>Prints the ship's progress every 250 frames (STARSLING_BENCH_TRACE=1).</summary>
    public static bool Trace { get; } = Environment.GetEnvironmentVariable("STARSLING_BENCH_TRACE") == "1";

    public bool FeverSeen { get; private set; }

    /// <summary>Feeds this frame's scripted input and runs the update half of the frame (the caller draws and ends it).</summary>
    public void Step()
    {
        Script();
        var view = Scene.View;
        var last = Scene.Input.Current;
        Scene.Input.Feed(new InputState
        {
            ScreenPosition = new Vector2(pointer.X * view.Width, pointer.Y * view.Height),
            PointerHeld = pointerDown,
            PointerPressed = pointerDown && !last.PointerHeld,
            PointerReleased = !pointerDown && last.PointerHeld,
        });
        Scene.AdvanceClock(0.02);
        Scene.Update();
        frame++;
    }

    /// <summary>
    /// With the trace, the ship's progress every 250 frames; the benchmark calls it outside the frame it measures,
    /// so the line's own text is not counted as the play's allocation.
    /// </summary>
    public void TraceProgress()
    {
        if (Trace && Measuring && frame % 250 == 0 && Game.CurrentUFO is { } u)
        {
            Console.WriteLine($"frame {frame}: ship {u.Position} v {u.Velocity} stage {Stage} playing {Controller.IsGamePlaying} fever {Controller.IsFeverMode} score {Controller.Score:0}");
        }
    }

    public void EndFrame() => Scene.EndFrame();

    /// <summary>The ship is in play and no popup is open (not a crash's game-over sequence).</summary>
    public bool IsSteadyPlay => Controller.IsGamePlaying && PopupController.Instance is not { ExistsAnyPopup: true };

    /// <summary>Nothing is drawn: the UI roots stop building their draw lists and touch areas, as in the bot's game.</summary>
    public void SwitchOffUIRoots()
    {
        while (Scene.Pointer.Roots.Count > 0)
        {
            Scene.Pointer.Roots[^1].Enabled = false;
        }
    }

    public void Dispose() => Headless.Dispose();

    /// <summary>The nearest wormhole entry up to two patterns above <paramref name="ship"/>, or null.</summary>
    private Vector2? WormholeAhead(Vector2 ship)
    {
        Vector2? best = null;
        var patterns = Controller.Field?.Patterns;
        for (var i = 0; patterns is not null && i < patterns.Count; i++)
        {
            var blocks = patterns[i].BlockHolders;
            for (var k = 0; k < blocks.Count; k++)
            {
                if (blocks[k].ActivatedBlock is { } block && block.GameObject.Name == "WormholeIn" && block.GameObject.ActiveInHierarchy)
                {
                    var p = block.Transform.Position;
                    if (p.Y > ship.Y + 100f && p.Y < ship.Y + 2600f && (best is null || p.Y < best.Value.Y))
                    {
                        best = new Vector2(p.X, p.Y);
                    }
                }
            }
        }

        return best;
    }

    private void Script()
    {
        FeverSeen |= Controller.IsFeverMode;
        if (frame == FeverFrame)
        {
            for (var i = 0; i < 5; i++)
            {
                Controller.AddFever();
            }
        }

        if (!Controller.IsGamePlaying)
        {
            pointerDown = false;
            dragPhase = 0;
            if (PopupController.Instance is { ExistsAnyPopup: true } popups)
            {
                // A crash: the continue video is watched (or the result is skipped) and the ship comes back.
                popups.CloseAll();
                Crashes++;
                Controller.Revive();
            }

            return;
        }

        var ufo = Game.CurrentUFO;
        if (ufo is null || Controller.IsFeverMode)
        {
            return;
        }

        switch (dragPhase)
        {
            case 0:
                if (ufo.IsInStartArea || ufo.Velocity.Y < 900f)
                {
                    pointer = new Vector2(0.5f, 0.5f);
                    pointerDown = true;
                    dragPhase = 1;
                }

                break;
            case 1:
                // Pull straight back, steering towards the middle of the field; when the climb has stalled under
                // an obstacle for two seconds, pull at an angle to get round it, alternating sides.
                if (ufo.Position.Y > bestY + 100f)
                {
                    bestY = ufo.Position.Y;
                    bestFrame = frame;
                }

                var stalled = frame - bestFrame > 100;
                if (stalled && (frame - bestFrame) % 150 < 2)
                {
                    side = -side;
                }

                var steer = stalled ? side * 0.04f
                    : WormholeAhead(ufo.Position) is { } entry ? Math.Clamp((entry.X - ufo.Position.X) / 8000f, -0.05f, 0.05f)
                    : Math.Clamp(-ufo.Position.X / 20000f, -0.02f, 0.02f);
                pointer = new Vector2(0.5f - steer, 0.44f);
                dragPhase = 2;
                break;
            default:
                pointerDown = false;
                dragPhase = 0;
                break;
        }
    }
}

/// <summary>Marks the start and end of the fixed-step callbacks for the allocation trace.</summary>
internal sealed class FixedProbe : Component, IFixedUpdatable
{
    public static long CallbackBytes;
    public static long StepBytes;
    public static bool Counting;
    private static long mark;
    private static long endMark;

    public bool IsLast { get; set; }

    public void FixedUpdate()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (!IsLast)
        {
            if (Counting && endMark != 0)
            {
                StepBytes += now - endMark;
            }

            mark = now;
        }
        else
        {
            if (Counting)
            {
                CallbackBytes += now - mark;
            }

            endMark = now;
        }
    }
}
