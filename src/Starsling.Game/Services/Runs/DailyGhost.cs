using Starsling.Core;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;
using Starsling.Engine;
using Starsling.Engine.Threading;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Player;
using Starsling.Protocol;
using Starsling.Services.Social;
using Starsling.UI;

namespace Starsling.Services.Runs;

/// <summary>
/// The translucent ghost ship of a daily run: the best verified run of the day's board, flown beside the player.
/// <para>
/// While the player is signed in, the ghost setting is on and no play runs, the day's board is asked for its best
/// verified run: at the first chance of the day, then again a minute after each answer, as the day's best changes
/// through the day (and the first answer may come before anyone has a verified run), and at once when a daily run of
/// the player's has just been verified; five minutes after a failure.
/// A best run already flown is not fetched again. Its recording is fetched and flown in a headless
/// game on a worker thread (<see cref="GhostPath"/>), so the window never waits for it. During a daily run of the
/// same seed the ghost sits, at every late update, where that run's ship was at the end of the same frame, facing
/// as its body did. It is only a picture in the play field: no collider, no physics body, nothing the play reads, so
/// the player's run and its recording are the same with or without it. Main loop only.
/// </para>
/// </summary>
public sealed class DailyGhost : Singleton<DailyGhost>, ILateUpdatable
{
    /// <summary>The ghost's picture: the first ship, tinted and see-through.</summary>
    public const string SpriteName = "ship_01";

    /// <summary>How see-through the ghost is.</summary>
    public const float GhostAlpha = 0.38f;

    private const double RetrySeconds = 300;

    /// <summary>Seconds after an answer of the day's board before it is asked again.</summary>
    public const double RefreshSeconds = 60;

    private Task<GhostPath?>? flying;
    private string flyingRun = string.Empty;
    private string loadedRun = string.Empty;
    private DateOnly? loadedDay;
    private bool asking;
    private double nextTry;
    private double nextRefresh;
    private RunSubmission? verifiedSeen;
    private UISprite? sprite;

    /// <summary>The path the ghost flies, once the day's best run has been flown; null before.</summary>
    public GhostPath? Path { get; private set; }

    /// <summary>True while the ghost shows beside the player.</summary>
    public bool IsShown => sprite is { IsDestroyed: false } && sprite.GameObject.ActiveSelf;

    /// <summary>The ghost's picture, once made.</summary>
    public UISprite? Sprite => sprite;

    /// <summary>Uses <paramref name="path"/> as the day's ghost (a test's own, or one flown elsewhere).</summary>
    public void Use(GhostPath? path)
    {
        Path = path;
        loadedDay = DateOnly.FromDateTime(Net.TimeManager.UtcNow.UtcDateTime);
        nextRefresh = Time.RealtimeSinceStartup + RefreshSeconds;
    }

    public void LateUpdate()
    {
        LoadWhenDue();
        Place();
    }

    private void LoadWhenDue()
    {
        if (flying is { IsCompleted: true } done)
        {
            flying = null;
            var path = done.ResultOr(null);
            if (path is null)
            {
                Log.Warning("The day's best run could not be flown as a ghost");
                nextTry = Time.RealtimeSinceStartup + RetrySeconds;
            }
            else
            {
                Path = path;
                loadedRun = flyingRun;
            }
        }

        if (RunSubmitter.Exists && RunSubmitter.Instance?.Current is { Mode: RunMode.Daily, State: RunStanding.Verified, Practice: false } own &&
            !ReferenceEquals(own, verifiedSeen))
        {
            // The player's own run may be the day's best now.
            verifiedSeen = own;
            nextRefresh = 0;
        }

        if (flying is not null || asking || !DataManager.IsGhostON || !SocialManager.IsAuthenticated || RecordGuard.IsWatching ||
            Time.RealtimeSinceStartup < nextTry || (GameController.Exists && GameController.Instance is { IsGamePlaying: true }))
        {
            return;
        }

        var today = DateOnly.FromDateTime(Net.TimeManager.UtcNow.UtcDateTime);
        if (loadedDay == today && Time.RealtimeSinceStartup < nextRefresh)
        {
            return;
        }

        Ask(today);
    }

    /// <summary>
    /// Asks the day's board for its best verified run. Apart from the per-frame check above, so the state its
    /// answers capture is made only when a question is sent, never on the frames that send none.
    /// </summary>
    private void Ask(DateOnly today)
    {
        asking = true;
        var id = SocialManager.ID;
        RunClient.Top(id, RunBoards.Daily, 1, (page, _) =>
        {
            var best = page?.Entries.Find(e => e.Verified && e.Run.Length > 0);
            if (page is null)
            {
                asking = false;
                nextTry = Time.RealtimeSinceStartup + RetrySeconds;
                return;
            }

            loadedDay = today;
            nextRefresh = Time.RealtimeSinceStartup + RefreshSeconds;
            if (best is null || best.Run == loadedRun)
            {
                asking = false;
                if (best is null)
                {
                    Path = null;
                    loadedRun = string.Empty;
                }

                return;
            }

            RunClient.Recording(id, best.Run, (text, _) =>
            {
                asking = false;
                if (FetchedRecording.Read(text, out var problem) is not { } recording)
                {
                    Log.Warning("The day's best run cannot be read: {0}", problem);
                    loadedDay = null;
                    nextTry = Time.RealtimeSinceStartup + RetrySeconds;
                    return;
                }

                flyingRun = best.Run;
                flying = Task.Run(() => GhostPath.Fly(recording));
            });
        });
    }

    private void Place()
    {
        var director = PlayRunDirector.Running;
        var show = Path is { } path && DataManager.IsGhostON && !RecordGuard.IsWatching &&
            director?.Recording is { Mode: RunMode.Daily } run && run.Seed == path.Seed;
        if (!show)
        {
            if (sprite is { IsDestroyed: false } && sprite.GameObject.ActiveSelf)
            {
                sprite.GameObject.SetActive(false);
            }

            return;
        }

        if (sprite is null || sprite.IsDestroyed)
        {
            sprite = MakeSprite();
            if (sprite is null)
            {
                return;
            }
        }

        if (!sprite.GameObject.ActiveSelf)
        {
            sprite.GameObject.SetActive(true);
        }

        var at = Path!.At(director!.FrameIndex);
        sprite.Transform.Position = new System.Numerics.Vector3(at.X, at.Y, 0f);
        sprite.Transform.LocalAngleZ = Path.AngleAt(director.FrameIndex);
    }

    private static UISprite? MakeSprite()
    {
        var field = UIController.Instance?.PlayUIController?.RootObject?.Transform.Parent?.GameObject;
        if (field is null)
        {
            return null;
        }

        var ghost = UIKit.Sprite(field, "GhostShip", SpriteName, 0f, 0f, 0f, 0f, depth: Gameplay.UFOPrefab.ShipDepth - 5);
        ghost.MakePixelPerfect();
        ghost.Color = new Color(0.6f, 0.9f, 1f, 1f);
        ghost.Alpha = GhostAlpha;
        return ghost;
    }
}
