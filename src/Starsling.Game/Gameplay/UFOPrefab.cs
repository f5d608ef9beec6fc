using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;

namespace Starsling.Gameplay;

/// <summary>
/// Builds the "UFO" asset: the ship's body (mass, no turning, drag of the start area), its solid collider, the
/// fever collider (a larger trigger, inactive until fever), the visible body with the ship sprite and the shield,
/// fever and magnet overlays, the aiming arrow (six dots and a head) and the two trails.
/// </summary>
public static class UFOPrefab
{
    /// <summary>Widget depth of the ship on the play field: above blocks and items, below effects.</summary>
    public const int ShipDepth = 30;

    /// <summary>Dots of the aiming arrow, the head included.</summary>
    public const int ArrowDotCount = 7;

    /// <summary>Registers the asset (again: a later registration replaces the builder).</summary>
    public static void Register() => Prefabs.Register(ClientConstants.UFOPath, Build);

    private static void Build(GameObject root)
    {
        root.Name = ClientConstants.UFOPath;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.Mass = Constants.UFOMass;
        rb.FreezeRotation = true;
        rb.GravityScale = 0f;
        rb.LinearDrag = Constants.StartAreaLinearDrag;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = Constants.UFOColliderRadius;
        collider.Enabled = false;

        var feverObject = root.AddChild("FeverCollider");
        var fever = feverObject.AddComponent<CircleCollider2D>();
        fever.Radius = Constants.FeverColliderRadius;
        fever.IsTrigger = true;
        feverObject.SetActive(false);

        var trail = root.AddChild("TrailParticle").AddComponent<ParticleEmitter>();
        ConfigureTrail(trail, "ship_trail", new FloatRange(26f, 38f), 40f, new Color(0.55f, 0.85f, 1f, 0.8f));
        var feverTrail = root.AddChild("FeverTrail").AddComponent<ParticleEmitter>();
        ConfigureTrail(feverTrail, "ship_fever_trail", new FloatRange(60f, 90f), 60f, new Color(1f, 0.6f, 0.35f, 0.9f));

        var body = root.AddChild("BodyObject");
        var magnet = Sprite(body, "MagnetTexture", "ship_magnet", ShipDepth - 2);
        magnet.SetDimensions(UFO.MagnetOverlaySize, UFO.MagnetOverlaySize);
        var feverSprite = Sprite(body, "FeverSprite", "ship_fever", ShipDepth - 1);
        var ship = Sprite(body, "UFOSprite", "ship_01", ShipDepth);
        var shield = Sprite(body, "ShieldSprite", "ship_shield", ShipDepth + 1);

        var arrow = root.AddChild("ArrowObject");
        var dots = new UISprite[ArrowDotCount];
        var sizes = new float[ArrowDotCount];
        for (var i = 0; i < ArrowDotCount; i++)
        {
            var last = i == ArrowDotCount - 1;
            dots[i] = Sprite(arrow, last ? "ArrowHead" : "ArrowDot_" + i, last ? "ship_arrow_head" : "ship_arrow_dot", ShipDepth + 2);
            if (!last)
            {
                sizes[i] = 30f - i * 2.5f;
                dots[i].SetDimensions(sizes[i], sizes[i]);
            }
        }

        var aim = arrow.AddComponent<AimArrow>();
        aim.Dots = dots;
        aim.BaseSizes = sizes;

        arrow.SetActive(false);

        var ufo = root.AddComponent<UFO>();
        ufo.Rb2D = rb;
        ufo.UFOCollider = collider;
        ufo.FeverCollider = fever;
        ufo.BodyObject = body;
        ufo.UFOSprite = ship;
        ufo.ShieldSprite = shield;
        ufo.FeverSprite = feverSprite;
        ufo.MagnetTexture = magnet;
        ufo.ArrowObject = arrow;
        ufo.ArrowSprites = dots;
        ufo.Arrow = aim;
        root.AddComponent<ShipPose>().Ship = ufo;
        ufo.TrailParticle = trail;
        ufo.FeverTrail = feverTrail;
        shield.Alpha = 0f;
        feverSprite.Alpha = 0f;
        magnet.Alpha = 0f;
    }

    private static void ConfigureTrail(ParticleEmitter trail, string sprite, FloatRange size, float rate, Color color)
    {
        trail.SetSprites(sprite);
        trail.Loop = true;
        trail.PlayOnStart = false;
        trail.Rate = rate;
        trail.Lifetime = new FloatRange(0.35f, 0.5f);
        trail.Speed = new FloatRange(0f, 30f);
        trail.Spread = 360f;
        trail.Gravity = Vector2.Zero;
        trail.StartSize = size;
        trail.EndSizeFactor = 0.2f;
        trail.StartColor = color;
        trail.EndColor = new Color(color.R, color.G, color.B, 0f);
        trail.WorldSpace = true;
        trail.Depth = ShipDepth - 3;
        trail.MaxParticles = 48;
    }

    private static UISprite Sprite(GameObject parent, string name, string spriteName, int depth)
    {
        var sprite = parent.AddChild(name).AddComponent<UISprite>();
        sprite.SpriteName = spriteName;
        sprite.Depth = depth;
        sprite.MakePixelPerfect();
        return sprite;
    }
}
