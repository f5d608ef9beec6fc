using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The burst where an item is collected: four sparks fly up, down, left and right by <see cref="Distance"/> over
/// <see cref="Duration"/> game seconds, shrinking to nothing and fading out, each flipping about the vertical axis
/// to 90° and back every half <see cref="Duration"/>; <see cref="Duration"/> + 0.1 s after the start the effect goes
/// back to its pool. Pooled (the item pick-up effect pool, twenty copies); the motion is computed from the start
/// time each frame, so running it allocates nothing and it stops while the game is paused.
/// </summary>
public sealed class ItemGetEffect : Component, IUpdatable, IPooledFieldEffect
{
    /// <summary>Extra game seconds before the effect returns, after its sparks have gone.</summary>
    public const float ReturnDelay = 0.1f;

    private double startTime;
    private bool running;

    public UISprite? UpSprite { get; set; }

    public UISprite? DownSprite { get; set; }

    public UISprite? LeftSprite { get; set; }

    public UISprite? RightSprite { get; set; }

    /// <summary>Game seconds of the sparks' flight.</summary>
    public float Duration { get; set; } = 0.4f;

    /// <summary>How far each spark flies, in field units.</summary>
    public float Distance { get; set; } = 110f;

    /// <summary>True from <see cref="Begin"/> until the effect has gone back to its pool.</summary>
    public bool IsRunning => running;

    /// <summary>
    /// Takes an item effect from its pool under the play field, puts it at <paramref name="worldPos"/> and plays it.
    /// Null when no copy could be had.
    /// </summary>
    public static ItemGetEffect? Create(Vector3 worldPos) => EffectHost.PlayOnField(EffectHost.GetItemGetEffect, worldPos);

    /// <summary>Puts the four sparks back (alpha 1, scale one, at the centre, unturned) and starts the burst.</summary>
    public void Begin()
    {
        startTime = GameObject.Scene.Time.Time;
        running = true;
        Apply(0f);
    }

    protected override void OnDisable() => running = false;

    void IUpdatable.Update()
    {
        if (!running)
        {
            return;
        }

        var elapsed = (float)(GameObject.Scene.Time.Time - startTime);
        if (elapsed + 1e-4f >= Duration + ReturnDelay)
        {
            running = false;
            EffectHost.FreeItemGetEffect(this);
            return;
        }

        Apply(elapsed);
    }

    private void Apply(float elapsed)
    {
        var duration = MathF.Max(Duration, 1e-3f);
        var t = Math.Clamp(elapsed / duration, 0f, 1f);

        // Ping-pong between 0° and 90° about the vertical axis, one half-swing per half duration.
        var swing = elapsed / (duration * 0.5f);
        var phase = swing % 2f;
        var angle = (phase <= 1f ? phase : 2f - phase) * (MathF.PI * 0.5f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);

        var d = Distance * t;
        Place(UpSprite, new Vector3(0f, d, 0f), t, rotation);
        Place(DownSprite, new Vector3(0f, -d, 0f), t, rotation);
        Place(LeftSprite, new Vector3(-d, 0f, 0f), t, rotation);
        Place(RightSprite, new Vector3(d, 0f, 0f), t, rotation);
    }

    private static void Place(UISprite? sprite, Vector3 position, float t, Quaternion rotation)
    {
        if (sprite is null)
        {
            return;
        }

        var transform = sprite.Transform;
        transform.LocalPosition = position;
        transform.LocalScale = new Vector3(1f - t);
        transform.LocalRotation = rotation;
        sprite.Alpha = 1f - t;
    }
}
