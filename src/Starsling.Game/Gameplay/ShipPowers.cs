using System.Collections;
using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;
using Starsling.Core.Config;
using Starsling.Core.Coroutines;

namespace Starsling.Gameplay;

/// <summary>
/// What protects and powers the ship: invincibility, the shield that absorbs one hit, the ship's side of fever
/// (its collider, sprite and trail, the launch and blinking invincibility after it) and the magnet overlay's pulse.
/// </summary>
public sealed class ShipPowers
{
    private static readonly WaitForSecondsRealtime InvincibleAfterFeverWait = new(Constants.InvincibleSecondsAfterFever);

    private readonly UFO ship;
    private bool isInvincible;
    private bool isShieldExists;
    private Coroutine? invincibleRoutine;
    private Tween? blinkTween;
    private Tween? magnetTween;
    private int magnetPulse;
    private float magnetPulseSeconds;

    internal ShipPowers(UFO ship)
    {
        this.ship = ship;
    }

    /// <summary>True while no hit can destroy the ship (start area, fly-in, warp, just after fever).</summary>
    public bool IsInvincible
    {
        get => isInvincible;
        internal set => isInvincible = value;
    }

    /// <summary>True while the play is in fever (the play's state says so; the ship keeps no copy).</summary>
    public bool IsFever => ship.PlayState is { IsFever: true };

    /// <summary>True while a shield will absorb the next hit.</summary>
    public bool IsShieldExists => isShieldExists;

    /// <summary>The overlays hidden (set-up).</summary>
    internal void HideOverlays()
    {
        UFO.SetAlpha(ship.ShieldSprite, 0f);
        UFO.SetAlpha(ship.FeverSprite, 0f);
        UFO.SetAlpha(ship.MagnetTexture, 0f);
        if (ship.MagnetTexture is not null)
        {
            ship.MagnetTexture.Size = new Vector2(UFO.MagnetOverlaySize, UFO.MagnetOverlaySize);
        }
    }

    /// <summary>A start, retry or revive: no shield, invincible until the start area is left.</summary>
    internal void ResetForFlyIn()
    {
        isShieldExists = false;
        UFO.SetAlpha(ship.ShieldSprite, 0f);
        isInvincible = true;
    }

    /// <summary>One hit will be absorbed.</summary>
    internal void AddShield()
    {
        isShieldExists = true;
        UFO.SetAlpha(ship.ShieldSprite, 1f);
    }

    /// <summary>Breaks the shield with its effect and sound.</summary>
    internal void RemoveShield()
    {
        isShieldExists = false;
        UFO.SetAlpha(ship.ShieldSprite, 0f);
        UFO.CreateShieldDestroyEffect(ship.Transform.Position);
        UFO.PlaySound(SFXType.DestroyShield);
    }

    /// <summary>The ship's side of fever: no gravity, at rest, in the middle, the fever collider and visuals on.</summary>
    internal void StartFever()
    {
        ship.Flight.HoldForFever();
        SetFeverCollider(true);
        UFO.SetAlpha(ship.FeverSprite, 1f);
        ship.Flight.CentreForFever();
        ship.TrailParticle?.Stop();
        SetFeverVisual(true);
    }

    /// <summary>
    /// The end of fever: while a play runs the ship is launched upward with the launch sound and stays invincible
    /// for 3 s; in every case gravity returns and the fever collider and visuals go off.
    /// </summary>
    internal void EndFever()
    {
        if (GameController.Instance is { IsGamePlaying: true })
        {
            ship.Flight.LaunchUp(inStartArea: false);
            ship.TrailParticle?.Play();
            isInvincible = true;
            if (invincibleRoutine is not null)
            {
                StaticCoroutine.StopCoroutine(invincibleRoutine);
            }

            invincibleRoutine = StaticCoroutine.StartCoroutine(InvincibleAfterFever());
        }

        if (ship.Rb2D is { } rb)
        {
            rb.GravityScale = Constants.GravitySensivity;
        }

        SetFeverCollider(false);
        UFO.SetAlpha(ship.FeverSprite, 0f);
        SetFeverVisual(false);
    }

    /// <summary>Shows the magnet overlay and pulses it five times over <paramref name="seconds"/>.</summary>
    internal void StartMagnet(float seconds)
    {
        UFO.SetAlpha(ship.MagnetTexture, 1f);
        magnetPulseSeconds = seconds / 5f;
        StartMagnetPulse(0);
    }

    /// <summary>Hides the magnet overlay and stops its pulse.</summary>
    internal void EndMagnet()
    {
        UFO.SetAlpha(ship.MagnetTexture, 0f);
        magnetTween?.Kill();
        magnetTween = null;
    }

    internal void SetFeverCollider(bool on)
    {
        if (ship.FeverCollider is not null)
        {
            CommonProcedure.SetActive(ship.FeverCollider.GameObject, on);
        }
    }

    internal void SetFeverVisual(bool on)
    {
        if (ship.FeverTrail is null)
        {
            return;
        }

        if (on)
        {
            ship.FeverTrail.Play();
        }
        else
        {
            ship.FeverTrail.Stop();
        }
    }

    private IEnumerator InvincibleAfterFever()
    {
        if (ship.UFOSprite is not null)
        {
            // The blink of an earlier fever's end is started again rather than made anew.
            if (blinkTween is { } blink && ReferenceEquals(blink.Target, ship.UFOSprite))
            {
                blink.Restart();
            }
            else
            {
                blinkTween?.Kill();
                blinkTween = ship.UFOSprite.TweenAlpha(0f, 0.1f).SetPingPong().SetRealtime();
            }
        }
        else
        {
            blinkTween?.Kill();
        }

        yield return InvincibleAfterFeverWait;
        isInvincible = false;
        blinkTween?.Kill();
        UFO.SetAlpha(ship.UFOSprite, 1f);
        invincibleRoutine = null;
    }

    private void StartMagnetPulse(int count)
    {
        if (ship.MagnetTexture is null)
        {
            return;
        }

        magnetPulse = count;
        ship.MagnetTexture.Transform.LocalScale = Vector3.One;
        magnetTween = ship.MagnetTexture.Transform.TweenScale(0f, magnetPulseSeconds).SetRealtime().OnComplete(() =>
        {
            if (magnetPulse <= 4)
            {
                StartMagnetPulse(magnetPulse + 1);
            }
        });
    }
}
