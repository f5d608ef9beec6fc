using System.Numerics;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Gameplay.Replay;

namespace Starsling.Services.Runs;

/// <summary>
/// Where a recorded run's ship was at the end of each of its frames (field units) and which way its body faced,
/// worked out by playing the
/// recording in a game of its own with no window, no server and a data folder of its own. A ghost ship then flies
/// this path beside a player's run of the same seed, frame for frame, and reads nothing else: the player's game
/// and the ghost's share no state, so the ghost can never change the player's run.
/// </summary>
public sealed class GhostPath
{
    /// <summary>A run longer than this (ten minutes of play) is cut: a ghost is for the first minutes.</summary>
    public const int MaxFrames = 30_000;

    private readonly Vector2[] positions;
    private readonly float[] angles;

    private GhostPath(Vector2[] positions, float[] angles, long seed)
    {
        this.positions = positions;
        this.angles = angles;
        Seed = seed;
    }

    /// <summary>The seed of the run the path was flown in.</summary>
    public long Seed { get; }

    /// <summary>Frames of the path.</summary>
    public int Count => positions.Length;

    /// <summary>The ship's place at the end of <paramref name="frame"/>; the last place once the run has ended.</summary>
    public Vector2 At(int frame) => positions[Math.Clamp(frame, 0, positions.Length - 1)];

    /// <summary>The body's angle (degrees) at the end of <paramref name="frame"/>, as <see cref="At"/> picks the frame.</summary>
    public float AngleAt(int frame) => angles[Math.Clamp(frame, 0, angles.Length - 1)];

    /// <summary>
    /// Plays <paramref name="recording"/> in a headless game on the calling thread and gives the ship's path; null
    /// when the run did not begin or left no path. Takes about as long as the headless play of the run.
    /// </summary>
    public static GhostPath? Fly(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        // The flight's play notices are another player's run, not this one's: they stay out of the log.
        using var quiet = Log.QuietNoticesOnThisThread();
        // Booted as a run's check is (nothing decoded or drawn, no videos, no analytics), so nothing outlives the flight.
        using var game = HeadlessGame.Boot(RunVerifier.GameOptions(recording, decodeAssets: false) with { RethrowExceptions = false });
        using var director = new PlayRunDirector(game.Scene);
        var path = new List<Vector2>(Math.Min(recording.Frames.Count + 200, MaxFrames));
        var facing = new List<float>(path.Capacity);
        void Collect()
        {
            // One place per frame the director counted (the frame it began in is not one of the run's).
            if (director.IsRunning && director.FrameIndex > path.Count && path.Count < MaxFrames && game.Game.CurrentUFO is { } ship)
            {
                var p = ship.Transform.Position;
                path.Add(new Vector2(p.X, p.Y));
                facing.Add(ship.BodyObject?.Transform.LocalAngleZ ?? 0f);
            }
        }

        // After the director's own step of the frame (it joined first), while the run is under way.
        game.Scene.AfterLateUpdate += Collect;
        director.RequestReplay(recording);
        var limit = recording.Frames.Count + 2_000;
        for (var i = 0; i < limit && !director.IsFinished && director.Outcome is null && path.Count < MaxFrames; i++)
        {
            game.Frames();
        }

        game.Scene.AfterLateUpdate -= Collect;
        return path.Count == 0 ? null : new GhostPath(path.ToArray(), facing.ToArray(), recording.Seed);
    }
}
