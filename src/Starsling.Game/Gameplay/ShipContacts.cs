/*
 * Turns the ship's trigger and collision events into changes of its flight, its powers and the
 * game's state. Both enter handlers and the exit handler sort the touched object by its name, then
 * act at once or hand over to a helper. Lethal contacts meet in DestroyUFO, which decides whether
 * the hit counts, and a hit that does goes on to DisableUFO. A wormhole instead starts a coroutine
 * that hides the ship, moves it over several frames and launches it from the exit. The start area
 * and the warp share one invincibility flag, set on the way in and cleared on the way out.
 */
using System.Collections;
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Player;
using Starsling.UI;
using Starsling.UI.Effects;
using Starsling.Core.Config;
using Starsling.Core.Coroutines;
using Starsling.Core.Diagnostics;

namespace Starsling.Gameplay;

/// <summary>
/// What the ship does on each contact, by the touched object's <see cref="ContactKind"/>: the start area holds it,
/// a wormhole warps it, a laser, a fire block or the lower edge is a lethal hit, a stage line adds the stage bonus,
/// an item is picked up, a meteor met in fever is smashed, anything else is bounced off.
/// </summary>
public sealed class ShipContacts
{
    private static readonly WaitForSecondsRealtime WarpDelay = new(Constants.WarpUfoDelaySeconds);

    private readonly UFO ship;

    internal ShipContacts(UFO ship)
    {
        this.ship = ship;
    }

    internal void TriggerEntered(Collider2D other)
    {
        var powers = ship.Powers;
        switch (ContactNames.Classify(other.GameObject.Name))
        {
            case ContactKind.StartArea:
                ship.Flight.EnterStartArea();
                powers.IsInvincible = true;
                return;
            case ContactKind.WormholeIn:
                EnterWormhole(other);
                return;
            case ContactKind.Laser:
                // Fever is tested before the call; invincibility and the shield are left to
                // DestroyUFO.
                if (!powers.IsFever)
                {
                    DestroyUFO(false);
                }

                return;
            case ContactKind.StageLine:
                CrossStageLine(other);
                return;
            // Takes the kinds not named above. The Item component is looked for first, so an
            // object carrying one is picked up whatever its name says. A meteor met outside fever
            // does nothing here.
            case var kind:
                if (other.GetComponent<Item>() is { } item)
                {
                    item.Acquire();
                }
                else if (powers.IsFever && kind == ContactKind.Meteor)
                {
                    other.GetComponentInParent<Block>()?.DestroyOnFeverMode();
                }

                return;
        }
    }

    internal void TriggerExited(Collider2D other)
    {
        switch (ContactNames.Classify(other.GameObject.Name))
        {
            case ContactKind.StartArea:
                ship.Flight.ExitStartArea(ship.Powers.IsFever);
                ship.Powers.IsInvincible = false;
                break;
            case ContactKind.WormholeIn:
                Log.Notice("WormholeIn Out!");
                break;
        }
    }

    internal void CollisionEntered(Collision2D collision)
    {
        switch (ContactNames.Classify(collision.GameObject.Name))
        {
            case ContactKind.Fire:
                // With no controller the pattern matches, so the hit goes on to DestroyUFO. In
                // fever the contact ends here, without even the bounce effect and sound of the
                // default case.
                if (GameController.Instance is not { IsFeverMode: true })
                {
                    DestroyUFO(false);
                }

                break;
            case ContactKind.Bottom:
                DestroyUFO(false);
                break;
            default:
                BoundEffect.Create(ship.Transform.Position);
                UFO.PlaySound(SFXType.Hit);
                break;
        }
    }

    /// <summary>A lethal contact: ignored while invincible or in fever; a shield absorbs it; else the ship is lost.</summary>
    internal void DestroyUFO(bool timeOver)
    {
        _ = timeOver;
        var powers = ship.Powers;
        if (powers.IsInvincible || powers.IsFever)
        {
            return;
        }

        // Ignored hits have already returned, so the camera shakes for a hit the shield takes as
        // well as for a lost ship.
        ship.ShakeCamera();
        if (powers.IsShieldExists)
        {
            powers.RemoveShield();
            return;
        }

        DisableUFO();
    }

    /// <summary>The ship is lost: it stops and disappears with its destruction effect, and the play is over.</summary>
    internal void DisableUFO()
    {
        // No power is looked at from here on: calling this directly loses the ship even when it is
        // shielded or invincible.
        ship.Flight.SetCollider(false);
        if (ship.Rb2D is { } rb)
        {
            rb.GravityScale = 0f;
            rb.Velocity = Vector2.Zero;
        }

        ship.TrailParticle?.Stop();
        var at = ship.Transform.Position;
        ship.GameObject.SetActive(false);
        UFODestroyEffect.Create(at);
        GameController.Instance?.GameOver();
        if (DataManager.IsVibrateON)
        {
            ControllerInput.LightImpact();
        }

        UI.Tutorial.TutorialManager.HideIfPresent();
    }

    private void EnterWormhole(Collider2D entry)
    {
        // The exit is searched for in the block holder the entry belongs to. If none is found the
        // ship flies on unchanged.
        var holder = entry.GetComponentInParent<BlockHolder>();
        var exit = UFO.FindWormholeExit(holder);
        if (exit is null)
        {
            Log.Warning("WormholeIn without a WormholeOut in its pattern.");
            return;
        }

        var angle = exit.AngleZ + 90f;
        // Started through StaticCoroutine and not on the ship, because Warp deactivates the ship's
        // object while it runs.
        StaticCoroutine.StartCoroutine(Warp(entry.Transform.Position, exit.Position, angle));
    }

    private void CrossStageLine(Collider2D line)
    {
        // Switched off first so that the same line cannot launch the ship and pay its bonus again.
        line.Enabled = false;
        // Passing true skips the shooting sound and the change of drag; it does not put the ship
        // in the start area.
        ship.Flight.LaunchUp(inStartArea: true);
        BackgroundUIController.Instance?.ChangeBackground();
        var bonus = GameController.Instance?.AddStageClearScore() ?? 0;
        ship.StageCleared(bonus);
    }

    private IEnumerator Warp(Vector3 entry, Vector3 exit, float angle)
    {
        var flight = ship.Flight;
        flight.SetCollider(false);
        ship.GameObject.SetActive(false);
        ship.Powers.IsInvincible = true;
        GameController.Instance?.SetWarping(true);
        // Ends any slow motion, since the move below advances by scaled frame time.
        Time.TimeScale = 1f;
        UFO.CreateWarpEffect(entry);
        yield return WarpDelay;

        var p0 = ship.Transform.Position;
        var t = 0f;
        do
        {
            t += Time.DeltaTime / Constants.WarpCameraMoveSeconds;
            var p = p0 + (exit - p0) * MathF.Min(t, 1f);
            // The ship is inactive here, so this writes its transform and not its body. Capping t
            // at 1 makes the last step land on the exit: with frames of a quarter of the move
            // time, t runs 0.25, 0.5, 0.75, 1, giving four moves and three yields.
            flight.SetWorldPosition(new Vector2(p.X, p.Y));
            if (t < 1f)
            {
                yield return null;
            }
        }
        while (t < 1f);

        yield return WarpDelay;
        GameController.Instance?.SetWarping(false);
        flight.SetCollider(true);
        ship.GameObject.SetActive(true);
        ship.Powers.IsInvincible = false;
        // EnterWormhole has already added 90 degrees, so the launch points at the exit's AngleZ +
        // 180. An AngleZ of -90 arrives as 0 and gives (0, 1), straight up.
        var rad = (angle + 90f) * MathF.PI / 180f;
        if (ship.Rb2D is { } rb)
        {
            rb.Velocity = Vector2.Zero;
        }

        // Passing false makes this count as a player launch, which sets the flight drag and plays
        // the shooting sound.
        flight.AddForce(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), Constants.ShootingPowerMax, false);
        UFO.PlaySound(SFXType.WarpOut);
    }
}
