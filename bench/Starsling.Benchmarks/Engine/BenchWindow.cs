/*
 * Drives a BenchScene through MonoGame's game loop and records what each frame costs. Update steps
 * the scene by a fixed 20 ms and stores the update figures; Draw renders the resulting draw list,
 * stores the drawing figures and closes the frame. Both write to the slot given by the shared
 * frame index, which only Draw advances, and the window exits once EngineBenchmark.Frames slots
 * are filled.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Benchmarks.Engine;

/// <summary>A 540×960 MonoGame window that runs the benchmark scene flat out (no fixed step, no vsync) and times the renderer.</summary>
internal sealed class BenchWindow : Game
{
    private readonly BenchScene bench;
    private readonly DesktopFonts fonts;
    private readonly EngineBenchmark.Results results;
    private DrawListRenderer? renderer;
    private int frame;
    private long frameStart;

    public BenchWindow(BenchScene bench, DesktopFonts fonts, EngineBenchmark.Results results)
    {
        this.bench = bench;
        this.fonts = fonts;
        this.results = results;
        // The manager registers itself with the game, so the reference need not be kept.
        _ = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        // Scene time comes from AdvanceClock, not from gameTime, so running unpaced does not
        // change the simulation.
        IsFixedTimeStep = false;
        Window.Title = "Starsling benchmark";
    }

    protected override void LoadContent() => renderer = new DrawListRenderer(GraphicsDevice, fonts);

    protected override void Update(GameTime gameTime)
    {
        if (frame >= EngineBenchmark.Frames)
        {
            Exit();
            return;
        }

        results.BeginFrame(frame);
        // Taken after BeginFrame, and the end stamp before EndUpdateCpu, so that the bookkeeping
        // stays out of the wall time.
        frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bench.Scene.AdvanceClock(0.02);
            bench.Scene.Update();
        var end = System.Diagnostics.Stopwatch.GetTimestamp();
        results.EndUpdateCpu(frame);
        results.EndUpdate(frame, frameStart, end);
    }

    protected override void Draw(GameTime gameTime)
    {
        // A Draw can still follow the Update that asked to exit; by then frame equals the array
        // length and indexing would throw.
        if (frame >= EngineBenchmark.Frames || renderer is null)
        {
            return;
        }

        var pp = GraphicsDevice.PresentationParameters;
        var cpu0 = ThreadCpuClock.Seconds();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        renderer.Draw(bench.DrawList, pp.BackBufferWidth, pp.BackBufferHeight);
        results.DrawWall[frame] = EngineBenchmark.Elapsed(t0);
        results.DrawCpu[frame] = (ThreadCpuClock.Seconds() - cpu0) * 1000.0;
        bench.Scene.EndFrame();
        // frameStart was set in Update, so this span covers the update, the drawing and the
        // scene's EndFrame.
        results.EndFrame(frame, frameStart);
        results.Drew = true;
        // Draw calls and batches keep the last frame's value, while contacts keep the maximum.
        results.DrawCalls = renderer.DrawCalls;
        results.Batches = bench.DrawList.Batches.Count;
        results.Contacts = Math.Max(results.Contacts, bench.Physics.ContactCount);
        frame++;
    }

    protected override void UnloadContent() => renderer?.Dispose();
}
