using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;
using Starsling.UI.Effects;

namespace Starsling.Gameplay.Blocks;

/// <summary>
/// Builds the "BlockHolder" asset: one child per block kind, in <c>BlockIndex</c> order, each with its sprite from
/// the Game atlas, its collider and the object name the ship reads ("Meteor…" are smashed in fever, "Fire…" burn,
/// the shooter's "Laser" beam cuts, "WormholeIn" warps; anything else is bounced off), plus the debris effect.
/// </summary>
public static class BlockHolderPrefab
{
    /// <summary>The asset path of the pooled block holder.</summary>
    public const string Path = Core.Pools.ObjectPoolManager.BlockHolderPath;

    /// <summary>Drawing depth of blocks in the field; rings and beams sit just below, glows and flashes above.</summary>
    public const int BlockDepth = 20;

    /// <summary>
    /// Length of a shooter's beam in field units: about a third of the field, so a turret at one side bars its
    /// own side and leaves the middle and the far lane open.
    /// </summary>
    public const float LaserLength = 350f;

    /// <summary>Where the beam starts above the turret's centre.</summary>
    public const float LaserMuzzle = 40f;

    /// <summary>Width of the beam's deadly core.</summary>
    public const float LaserHitWidth = 30f;

    private enum Shape
    {
        Circle,
        Box,
    }

    private readonly record struct Kind(string Name, string Sprite, Shape Shape, float A, float B, bool Trigger);

    // By BlockIndex. Circle: A = radius. Box: A × B.
    private static readonly Kind[] Kinds =
    {
        new(ContactNames.Meteor01, "block_meteor_01", Shape.Circle, 46f, 0f, false),
        new(ContactNames.Meteor02, "block_meteor_02", Shape.Circle, 70f, 0f, false),
        new(ContactNames.Meteor03, "block_meteor_03", Shape.Circle, 98f, 0f, false),
        new(ContactNames.MeteorBar, "block_meteor_bar", Shape.Box, 408f, 80f, false),
        new(ContactNames.FireBlock01, "block_fire_01", Shape.Circle, 58f, 0f, false),
        new(ContactNames.FireBlock02, "block_fire_02", Shape.Box, 116f, 116f, false),
        new("Shooter", "block_shooter", Shape.Circle, 58f, 0f, false),
        new("MetalBar", "block_metal_bar", Shape.Box, 412f, 56f, false),
        new(ContactNames.WormholeIn, "block_wormhole_in", Shape.Circle, 60f, 0f, true),
        new(ContactNames.WormholeOut, "block_wormhole_out", Shape.Circle, 60f, 0f, true),
    };

    /// <summary>Number of block kinds a holder carries.</summary>
    public static int KindCount => Kinds.Length;

    /// <summary>The sprite of the block shown for <paramref name="blockIndex"/> (its size is the block's at scale 1).</summary>
    public static string SpriteNameOf(int blockIndex) => Kinds[blockIndex].Sprite;

    /// <summary>Registers the asset.</summary>
    public static void Register() => Prefabs.Register(Path, Build);

    private static void Build(GameObject root)
    {
        root.Name = Path;
        var holder = root.AddComponent<BlockHolder>();
        var blocks = new Block[Kinds.Length];
        for (var i = 0; i < Kinds.Length; i++)
        {
            blocks[i] = BuildKind(root, Kinds[i]);
        }

        // The debris is a sibling of the blocks, so it keeps flying after the smashed block is switched off.
        var debris = BlockDestroyEffect.AddTo(root);
        for (var i = 0; i < blocks.Length; i++)
        {
            if (ContactNames.Classify(blocks[i].GameObject.Name) == ContactKind.Meteor)
            {
                blocks[i].DestroyEffect = debris;
            }
        }

        holder.Blocks = blocks;
    }

    private static Block BuildKind(GameObject root, Kind kind)
    {
        var go = root.AddChild(kind.Name);
        go.SetActive(false);
        var sprite = AddSprite(go, kind.Sprite, BlockDepth);
        Collider2D collider;
        if (kind.Shape == Shape.Circle)
        {
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = kind.A;
            collider = circle;
        }
        else
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(kind.A, kind.B);
            collider = box;
        }

        collider.IsTrigger = kind.Trigger;
        var block = go.AddComponent<Block>();
        block.Sprite = sprite;
        block.Collider = collider;

        if (ContactNames.Classify(kind.Name) == ContactKind.Fire)
        {
            var ring = go.AddChild("FireRing");
            block.FireBlockEffectSprite = AddSprite(ring, "block_fire_ring", BlockDepth - 1);
        }
        else if (kind.Name == "Shooter")
        {
            BuildShooterParts(go, block);
        }

        return block;
    }

    private static void BuildShooterParts(GameObject go, Block block)
    {
        var beamObject = go.AddChild("Beam");
        beamObject.Transform.LocalPosition = new Vector3(0f, LaserMuzzle, 0f);
        var beam = AddSprite(beamObject, "block_shooter_beam", BlockDepth - 2);
        beam.Type = SpriteType.Sliced;
        beam.Pivot = UIPivot.Bottom;
        beam.SetDimensions(56f, LaserLength);
        block.LaserSprite = beam;

        // The beam's hit area stays in the physics world all the time and is moved out of the field between
        // shots: switching a collider off and on rebuilds its shapes, which would allocate at every shot.
        var laser = go.AddChild(ContactNames.Laser);
        laser.Transform.LocalPosition = Block.LaserParkedPosition;
        var hit = laser.AddComponent<BoxCollider2D>();
        hit.IsTrigger = true;
        hit.Size = new Vector2(LaserHitWidth, LaserLength);
        hit.Offset = new Vector2(0f, LaserLength / 2f);
        block.LaserCollider = hit;

        var charge = go.AddChild("Charge");
        block.BeforeShootEffectSprite = AddSprite(charge, "block_shooter_charge", BlockDepth + 1);

        var flash = go.AddChild("Flash");
        flash.Transform.LocalPosition = new Vector3(0f, 64f, 0f);
        var flashSprite = AddSprite(flash, "block_shooter_flash_01", BlockDepth + 2);
        var animation = flash.AddComponent<UISpriteAnimation>();
        animation.Target = flashSprite;
        animation.SetFrames("block_shooter_flash_01", "block_shooter_flash_02", "block_shooter_flash_03", "block_shooter_flash_04");
        animation.Loop = false;
        animation.UsesRealtime = false;
        animation.PlayOnStart = false;
        block.AfterShootEffectAnimation = animation;
    }

    private static UISprite AddSprite(GameObject go, string spriteName, int depth)
    {
        var sprite = go.AddComponent<UISprite>();
        sprite.SpriteName = spriteName;
        sprite.Depth = depth;
        sprite.MakePixelPerfect();
        return sprite;
    }
}
