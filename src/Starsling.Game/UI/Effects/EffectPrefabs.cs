/*
 * Pairs asset paths with builder methods in the prefab registry, so that effects are made in code.
 * Register claims the one-time flag under a lock and then hands over the builders. Each builder
 * receives a root object, adds widgets, emitters or colliders to it, and stores references to them
 * in the effect component that later drives them. Spark, AddFrames and AddDebris hold the settings
 * that several builders or parts share; AddDebris also serves callers outside this class.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;
using Starsling.Core.Config;

namespace Starsling.UI.Effects;

/// <summary>
/// Builds the effect assets under their paths ("Effect/BoundEffect", "Effect/ItemGetEffect",
/// "Effect/CoinGetEffect", "Effect/SkinGetEffect", "Effect/StageLineEffect", "Effect/UFODestroyEffect",
/// "Effect/WarpEffect", "Effect/ShieldDestroyEffect"), drawn with the effect atlas and the bounce frames.
/// <see cref="Register"/> runs once before the object pools are filled; later calls do nothing.
/// </summary>
public static class EffectPrefabs
{
    /// <summary>Widget depth of effects on the play field: above blocks, items and the ship.</summary>
    public const int FieldDepth = 40;

    /// <summary>
    /// Panel depth of the coin shower: above every screen and popup, and above the sponsor break, whose reward
    /// arrives while it still shows.
    /// </summary>
    public const int CoinShowerPanelDepth = 1100;

    // The prefab registry is the process's (builders, no state of a scene): registered once for every scene.
    private static readonly object Gate = new();
    /// <summary>
    /// Read and written only while holding Gate, and never set back to false.
    /// </summary>
    private static bool registered;

    /// <summary>Registers every effect asset (once).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }

            // Claimed inside the lock, so exactly one caller goes on to the registrations below,
            // which run outside it.
            registered = true;
        }

        // A new effect needs both its builder and a line here that ties the builder to its path.
        Prefabs.Register(ClientConstants.BoundEffectPath, BuildBoundEffect);
        Prefabs.Register(ClientConstants.ItemGetEffectPath, BuildItemGetEffect);
        Prefabs.Register(ClientConstants.CoinGetEffectPath, BuildCoinGetEffect);
        Prefabs.Register(ClientConstants.SkinGetEffectPath, BuildSkinGetEffect);
        Prefabs.Register(ClientConstants.StageLineEffectPath, BuildStageLineEffect);
        Prefabs.Register(ClientConstants.UFODestroyEffectPath, BuildUFODestroyEffect);
        Prefabs.Register(ClientConstants.WarpEffectPath, BuildWarpEffect);
        Prefabs.Register(ClientConstants.ShieldDestroyEffectPath, BuildShieldDestroyEffect);
    }

    /// <summary>The debris burst of a smashed block, on <paramref name="go"/>; it waits for <c>Play</c>.</summary>
    internal static ParticleEmitter AddDebris(GameObject go)
    {
        var debris = go.AddComponent<ParticleEmitter>();
        debris.SetSprites("efx_debris_01", "efx_debris_02", "efx_debris_03");
        // Held back because a block holder carries the emitter before its block is smashed. The
        // UFO builder turns this on again for its own copy.
        debris.PlayOnStart = false;
        // Room for the whole single burst of 12, with two to spare.
        debris.MaxParticles = 14;
        debris.Duration = 0.1f;
        debris.Bursts.Add(new ParticleBurst(0f, 12));
        debris.Lifetime = new FloatRange(0.5f, 0.8f);
        debris.Speed = new FloatRange(250f, 600f);
        debris.Gravity = new Vector2(0f, -900f);
        debris.StartSize = new FloatRange(28f, 48f);
        debris.EndSizeFactor = 0.4f;
        debris.AngularVelocity = new FloatRange(-540f, 540f);
        debris.FadeOut = 0.4f;
        debris.Depth = FieldDepth;
        // The block holders carrying it are pooled: the first smash of each, in play, finds its particles ready.
        debris.Reserve();
        return debris;
    }

    private static void BuildBoundEffect(GameObject root)
    {
        // Only the widget's size and depth are set here, no image; the effect reaches the widget
        // through EffectTexture.
        var effect = root.AddComponent<BoundEffect>();
        var texture = root.AddComponent<UITexture>();
        texture.Depth = FieldDepth;
        texture.SetDimensions(192f, 192f);
        effect.EffectTexture = texture;
    }

    private static void BuildItemGetEffect(GameObject root)
    {
        var effect = root.AddComponent<ItemGetEffect>();
        // ItemGetEffect finds its sparks through these four properties, not by child name, and
        // moves each in the direction of its property. Swapping two assignments would send those
        // sparks the wrong way.
        effect.UpSprite = Spark(root, "Up");
        effect.DownSprite = Spark(root, "Down");
        effect.LeftSprite = Spark(root, "Left");
        effect.RightSprite = Spark(root, "Right");
    }

    private static UISprite Spark(GameObject root, string name)
    {
        // No position is set, since ItemGetEffect.Begin puts every spark at the centre with full
        // scale and alpha before it flies.
        var sprite = root.AddChild(name).AddComponent<UISprite>();
        sprite.SpriteName = "efx_item_spark";
        sprite.SetDimensions(64f, 64f);
        sprite.Depth = FieldDepth;
        return sprite;
    }

    private static void BuildCoinGetEffect(GameObject root)
    {
        // The shower has a panel of its own, so its order against the screens comes from this
        // depth and not from FieldDepth.
        var panel = root.AddComponent<UIPanel>();
        panel.Depth = CoinShowerPanelDepth;
        var shower = root.AddComponent<ParticleEmitter>();
        shower.SetSprites("efx_coin");
        // The bursts add up to 24 + 16 = 40 coins. The second comes at 0.15 s, before the shortest
        // life of 1.2 s ends, so all 40 are alive together and the limit must stay at 40 or more.
        shower.MaxParticles = 48;
        shower.Duration = 0.3f;
        shower.Bursts.Add(new ParticleBurst(0f, 24));
        shower.Bursts.Add(new ParticleBurst(0.15f, 16));
        shower.ShapeSize = new Vector2(240f, 40f);
        shower.Lifetime = new FloatRange(1.2f, 1.7f);
        shower.Speed = new FloatRange(900f, 1500f);
        shower.Direction = 90f;
        shower.Spread = 70f;
        // A coin shot straight up at 1500 stops rising after 1500 / 2200, about 0.68 s. Even the
        // shortest-lived coin therefore has time to fall again.
        shower.Gravity = new Vector2(0f, -2200f);
        shower.StartSize = new FloatRange(44f, 60f);
        shower.AngularVelocity = new FloatRange(-360f, 360f);
        shower.FadeOut = 0.25f;
        // Real time keeps the coins moving while game time is slowed or stopped.
        shower.UsesRealtime = true;
        shower.Transform.LocalPosition = Vector3.Zero;
        root.AddComponent<CoinGetEffect>().Shower = shower;
    }

    private static void BuildSkinGetEffect(GameObject root)
    {
        // Runs in real time and does not start by itself; the effect component gets the animation
        // to play.
        var anim = AddFrames(root, "efx_skin_", 256f, 30, 16f, realtime: true, playOnStart: false);
        root.AddComponent<SkinGetEffect>().EffectAnim = anim;
    }

    private static void BuildWarpEffect(GameObject root)
    {
        // Unlike the skin effect, this one follows game time, so it slows and pauses with the
        // play.
        var anim = AddFrames(root, "efx_warp_", 320f, FieldDepth, 10f, realtime: false, playOnStart: false);
        root.AddComponent<WarpEffect>().EffectAnim = anim;
    }

    /// <summary>A square sprite on <paramref name="go"/> playing the atlas frames named <paramref name="prefix"/>01, 02, ... once.</summary>
    private static UISpriteAnimation AddFrames(GameObject go, string prefix, float size, int depth, float framesPerSecond,
        bool realtime, bool playOnStart)
    {
        var sprite = go.AddComponent<UISprite>();
        // Shows the first frame until the animation takes over, for example "efx_warp_01" for the
        // prefix "efx_warp_".
        sprite.SpriteName = prefix + "01";
        sprite.SetDimensions(size, size);
        sprite.Depth = depth;
        var anim = go.AddComponent<UISpriteAnimation>();
        // No frame count is passed, so the running time depends on how many atlas frames match: at
        // 10 frames per second each adds 0.1 s.
        anim.SetFramesByPrefix(prefix);
        anim.FramesPerSecond = framesPerSecond;
        anim.Loop = false;
        anim.PlayOnStart = playOnStart;
        anim.UsesRealtime = realtime;
        return anim;
    }

    private static void BuildStageLineEffect(GameObject root)
    {
        var effect = root.AddComponent<StageLineEffect>();
        var area = root.AddComponent<UISprite>();
        area.SpriteName = "game_stage_line";
        area.Type = SpriteType.Sliced;
        area.SetDimensions(1024f, 64f);
        // Well below FieldDepth, so the other field effects draw over the line.
        area.Depth = 5;
        effect.AreaWidget = area;
        // Named from the shared constant, not a literal, so it stays in step with other code that
        // uses that constant.
        var line = root.AddChild(Gameplay.ContactNames.StageLine);
        var trigger = line.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        // Same size as the drawn line; change both together, or contact will no longer match what
        // the player sees.
        trigger.Size = new Vector2(1024f, 64f);
        effect.LineTrigger = trigger;
    }

    private static void BuildUFODestroyEffect(GameObject root)
    {
        var effect = root.AddComponent<UFODestroyEffect>();
        var flash = root.AddChild("WhiteFader").AddComponent<UISprite>();
        flash.SpriteName = "efx_flash";
        flash.SetDimensions(2400f, 2400f);
        // Layers from the top: flash at 42, boom frames at 41, ring and debris at 40.
        flash.Depth = FieldDepth + 2;
        effect.WhiteFaderSprite = flash;

        var boom = root.AddChild("Boom");
        AddFrames(boom, "efx_boom_", 384f, FieldDepth + 1, 12f, realtime: false, playOnStart: true);
        var ring = boom.AddChild("Ring").AddComponent<UISprite>();
        ring.SpriteName = "efx_ring";
        ring.SetDimensions(256f, 256f);
        ring.Depth = FieldDepth;
        ring.Color = new Color(1f, 0.85f, 0.6f, 0.8f);
        var debris = boom.AddChild("Debris");
        var burst = AddDebris(debris);
        // Overrides the false set by AddDebris, so the debris starts together with the boom
        // frames.
        burst.PlayOnStart = true;
        effect.BoomEffect = boom;
        // Frames and debris both play on start, so Boom is left inactive to hold them until it is
        // switched on through BoomEffect.
        boom.SetActive(false);
    }

    private static void BuildShieldDestroyEffect(GameObject root)
    {
        var shards = root.AddComponent<ParticleEmitter>();
        shards.SetSprites("efx_shard_01", "efx_shard_02", "efx_shard_03");
        // ShieldDestroyEffect.Begin clears old shards before playing, so the burst of 14 always
        // fits.
        shards.MaxParticles = 16;
        shards.Duration = 0.1f;
        shards.Bursts.Add(new ParticleBurst(0f, 14));
        // The effect returns to its pool once no shard is alive, so the upper bound also sets how
        // long a copy stays lent, about 0.7 s.
        shards.Lifetime = new FloatRange(0.4f, 0.7f);
        shards.Speed = new FloatRange(300f, 650f);
        shards.Gravity = new Vector2(0f, -600f);
        shards.StartSize = new FloatRange(30f, 48f);
        shards.EndSizeFactor = 0.3f;
        shards.AngularVelocity = new FloatRange(-720f, 720f);
        shards.Depth = FieldDepth;
        shards.PlayOnStart = false; // the effect bursts them when it is lent (Begin)
        // Without this reference the effect would go back to its pool on its first update.
        root.AddComponent<ShieldDestroyEffect>().Shards = shards;
    }
}
