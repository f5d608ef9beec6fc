using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.Gameplay.Field;

/// <summary>
/// The play camera: it moves up behind the ship (never down), carries the clip region and the freeze overlay with
/// it, scrolls the three star layers by their factors, and shakes up and down on hits. While it shakes,
/// <see cref="Position"/> is the place it returns to, and a follow moves that place too.
/// </summary>
public sealed class FieldCamera
{
    private readonly Transform?[] starLayers = new Transform?[3];
    private readonly float[] starY = new float[3];
    private readonly float[] starFactors =
    {
        Constants.BackgroundStar01MoveFactor, Constants.BackgroundStar02MoveFactor, Constants.BackgroundStar03MoveFactor,
    };

    private bool isShaking;
    private Vector3 restPosition;
    private float shakeElapsed;
    private float shakeSpeed;
    private bool shakeRising;

    /// <summary>The play camera.</summary>
    public UICamera? Camera { get; set; }

    /// <summary>The clipping panel whose clip offset follows the camera.</summary>
    public UIPanel? ClipPanel { get; set; }

    /// <summary>An overlay kept centred on the camera (the freeze overlay).</summary>
    public GameObject? Overlay { get; set; }

    /// <summary>Multiplier of the star scroll: 1, or faster during fever.</summary>
    public float StarFactor { get; set; } = 1f;

    /// <summary>True while the camera shakes.</summary>
    public bool IsShaking => isShaking;

    /// <summary>The camera's position, or while it shakes the position it returns to.</summary>
    public Vector3 Position
    {
        get
        {
            if (isShaking)
            {
                return restPosition;
            }

            return Camera is not null ? Camera.Transform.LocalPosition : Vector3.Zero;
        }
    }

    /// <summary>Uses these three transforms as the far, middle and near star layers.</summary>
    public void SetStarLayers(Transform far, Transform middle, Transform near)
    {
        starLayers[0] = far;
        starLayers[1] = middle;
        starLayers[2] = near;
    }

    /// <summary>Stops a shake and puts the camera and the clip offset back at the origin.</summary>
    public void ResetToOrigin()
    {
        if (ClipPanel is not null)
        {
            ClipPanel.ClipOffset = Vector2.Zero;
        }

        StopShake();
        if (Camera is not null)
        {
            Camera.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Moves the camera to <paramref name="local"/>, with the clip offset and the overlay.</summary>
    public void MoveTo(Vector3 local)
    {
        if (Camera is null)
        {
            return;
        }

        Camera.Transform.LocalPosition = local;
        if (ClipPanel is not null)
        {
            ClipPanel.ClipOffset = new Vector2(local.X, local.Y);
        }

        if (Overlay is not null)
        {
            Overlay.Transform.LocalPosition = local;
        }
    }

    /// <summary>Raises the camera by <paramref name="delta"/> and scrolls the stars by their factors.</summary>
    public void Follow(float delta)
    {
        if (Camera is null || delta <= 0f)
        {
            return;
        }

        if (isShaking)
        {
            restPosition.Y += delta;
        }

        var p = Camera.Transform.LocalPosition;
        MoveTo(p with { Y = p.Y + delta });
        for (var i = 0; i < starLayers.Length; i++)
        {
            var layer = starLayers[i];
            if (layer is null)
            {
                continue;
            }

            var y = starY[i] - starFactors[i] * delta * StarFactor;
            starY[i] = -((-y) % Constants.PatternWidth);
            layer.LocalPosition = new Vector3(0f, starY[i], 0f);
        }
    }

    /// <summary>Shakes the camera up and down for half a second; a shake already running is replaced.</summary>
    public void Shake()
    {
        if (Camera is null)
        {
            return;
        }

        if (isShaking)
        {
            Camera.Transform.LocalPosition = restPosition;
        }

        restPosition = Camera.Transform.LocalPosition;
        isShaking = true;
        shakeElapsed = 0f;
        shakeRising = true;
        shakeSpeed = 4f * Constants.CameraShakeStrength / (Constants.CameraShakeDuration / Constants.CameraShakeCount);
    }

    /// <summary>Ends a shake: the camera goes back to its rest position.</summary>
    public void StopShake()
    {
        if (!isShaking)
        {
            return;
        }

        isShaking = false;
        if (Camera is not null)
        {
            Camera.Transform.LocalPosition = restPosition;
        }
    }

    /// <summary>One frame of the shake, <paramref name="dt"/> seconds of game time long.</summary>
    public void UpdateShake(float dt)
    {
        if (!isShaking || Camera is null)
        {
            return;
        }

        shakeElapsed += dt;
        if (shakeElapsed >= Constants.CameraShakeDuration)
        {
            StopShake();
            return;
        }

        var p = Camera.Transform.LocalPosition;
        var upper = restPosition.Y + Constants.CameraShakeStrength;
        var lower = restPosition.Y - Constants.CameraShakeStrength;
        var y = p.Y + (shakeRising ? shakeSpeed : -shakeSpeed) * dt;
        if (shakeRising && y >= upper)
        {
            y = upper;
            shakeRising = false;
        }
        else if (!shakeRising && y <= lower)
        {
            y = lower;
            shakeRising = true;
        }

        Camera.Transform.LocalPosition = p with { Y = y };
    }
}
