/*
 * Plays the one-shot effects in a small effect scene and checks when they vanish, which clock they
 * follow and which pictures they draw. EffectScene supplies the field, the popup layer, a movable
 * camera, a list of played sounds and a frame stepper of 0.02 s. Field effects come through Lend,
 * which places them and then calls Begin, while the others come from their own Create or from
 * CommonProcedure. The one-shot field effects have no pool here, so giving one back destroys it
 * and IsDestroyed tells that it has finished.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Services.CrossPromotion;
using Starsling.Tests.Core;
using Starsling.UI.Effects;
using Starsling.Core.Config;

namespace Starsling.Tests.Effects;

public sealed class OneShotEffectTests : IDisposable
{
    private readonly EffectScene fx = new();

    public void Dispose()
    {
        fx.Dispose();
    }

    [Fact]
    public void Destruction_flashes_for_one_frame_then_explodes_and_goes_after_a_game_second()
    {
        var effect = UFODestroyEffect.Create(new Vector3(0f, 400f, 0f))!;
        Assert.Same(fx.Field.Transform, effect.Transform.Parent);
        Assert.Equal(1f, effect.WhiteFaderSprite!.Alpha);
        Assert.False(effect.BoomEffect!.ActiveSelf);

        fx.Frames(1);
        Assert.Equal(0f, effect.WhiteFaderSprite.Alpha);
        Assert.True(effect.BoomEffect.ActiveSelf);

        // A stopped game clock must hold the effect, however many frames go by. Counting running
        // frames alone, 1 + 49 = 50 make one second and the effect is still there; two more take
        // it past the end.
        fx.Scene.Time.TimeScale = 0f;
        fx.Frames(100);
        Assert.False(effect.IsDestroyed);
        fx.Scene.Time.TimeScale = 1f;
        fx.Frames(49);
        Assert.False(effect.IsDestroyed);
        fx.Frames(2);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 0f, false)] // on screen, camera level with it
    [InlineData(0f, 500f, false)] // on screen, camera above it: still kept
    [InlineData(3000f, 0f, false)] // off screen above the camera
    [InlineData(-3000f, 0f, true)] // off screen below the camera
    public void A_stage_line_goes_only_once_off_screen_below_the_camera(float lineY, float cameraY, bool removed)
    {
        // With no pools in this scene a line is made for its use and goes for good when it is given back.
        var line = Lend<StageLineEffect>(ClientConstants.StageLineEffectPath);
        // Lend has already begun the line at this point. The position and the camera height still
        // count, because no frame has run yet.
        line.Transform.LocalPosition = new Vector3(0f, lineY, 0f);
        Assert.NotNull(line.Transform.Find("Line")?.GameObject.GetComponent<Engine.Physics.BoxCollider2D>());
        fx.CameraY = cameraY;
        fx.Frames(3);
        // Being off screen is not enough: at 3000 above the camera the line is still ahead and
        // must stay, while at -3000 it has been passed.
        Assert.Equal(removed, line.IsDestroyed);
    }

    [Fact]
    public void Skin_sparkle_and_warp_swirl_remove_themselves_when_their_animation_ends()
    {
        var skin = CommonProcedure.CreateInstanceUnder<SkinGetEffect>(fx.PopupLayer, ClientConstants.SkinGetEffectPath)!;
        var warp = Lend<WarpEffect>(ClientConstants.WarpEffectPath);
        // Both effects exist by now, so the single entry shows that the swirl has a sound and the
        // sparkle has none.
        Assert.Equal(["WarpIn"], fx.Sounds);
        fx.Frames(2);
        Assert.False(skin.IsDestroyed);
        Assert.False(warp.IsDestroyed);
        Assert.True(warp.EffectAnim!.IsPlaying);
        // With the two frames before, this makes 62 frames or 1.24 s, long enough for both
        // animations to end.
        fx.Frames(60);
        Assert.True(skin.IsDestroyed);
        Assert.True(warp.IsDestroyed);
        Assert.Equal(["WarpIn"], fx.Sounds);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Coin_shower_hides_the_promotion_view_and_brings_it_back_only_without_a_popup(bool popupOpen, bool viewBack)
    {
        WebViewController.Create();
        WebViewController.Prepare("http://127.0.0.1:1/crosspromotion?uuid=a", Array.Empty<CrossPromotionEntry>(), null, null);
        WebViewController.Show(true);
        fx.PopupOpen = popupOpen;

        var shower = CoinGetEffect.Create()!;
        Assert.Same(fx.PopupLayer.Transform, shower.Transform.Parent);
        // The view has to be hidden as soon as the shower is created, before a frame runs.
        Assert.False(WebViewController.Instance!.IsWebViewVisible);
        Assert.Equal(["CoinReward"], fx.Sounds);

        fx.Scene.Time.TimeScale = 0f; // the shower runs on real time
        // The limit of 200 frames, four real seconds, turns a shower that does not end into a
        // failed assertion instead of an endless loop.
        for (var i = 0; i < 200 && !shower.IsDestroyed; i++)
        {
            fx.Frames(1);
        }

        Assert.True(shower.IsDestroyed);
        Assert.Equal(viewBack, WebViewController.Instance.IsWebViewVisible);
    }

    [Fact]
    public void Smashed_block_debris_plays_in_place_and_clears_when_the_block_is_set_up_again()
    {
        var block = new GameObject("BlockHolder_0");
        block.Transform.SetParent(fx.Field.Transform, false);
        var effect = BlockDestroyEffect.AddTo(block);
        Assert.False(effect.GameObject.ActiveSelf);
        effect.Play(new Vector3(10f, 20f, 0f));
        fx.Frames(2);
        Assert.True(effect.IsPlaying);
        Assert.True(effect.Debris!.ParticleCount > 0);
        // No frame runs between this call and the checks, so the particles must be cleared at once
        // and not left to die out. Otherwise a block set up again could show old debris.
        effect.StopAndHide();
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal(0, effect.Debris.ParticleCount);
    }

    [Fact]
    public void Every_effect_draws_with_the_effect_pictures()
    {
        // The table holds delegates and not effects, so an effect is made when its turn comes. The
        // name serves the failure message and picks out the stage line, which may draw from any
        // atlas.
        var root = fx.Root.GetComponent<UIRoot>()!;
        (string Name, Func<Component?> Make)[] effects =
        [
            ("bounce", () => BoundEffect.Create(new Vector3(200f, 100f, 0f))),
            ("item", () => ItemGetEffect.Create(new Vector3(200f, 100f, 0f))),
            ("coins", () => CoinGetEffect.Create()),
            ("skin", () => CommonProcedure.CreateInstanceUnder<SkinGetEffect>(fx.PopupLayer, ClientConstants.SkinGetEffectPath)),
            ("warp", () => Lend<WarpEffect>(ClientConstants.WarpEffectPath, new Vector3(200f, 100f, 0f))),
            ("shards", () => Lend<ShieldDestroyEffect>(ClientConstants.ShieldDestroyEffectPath, new Vector3(200f, 100f, 0f))),
            ("destruction", () => UFODestroyEffect.Create(new Vector3(200f, 100f, 0f))),
            ("stage line", () => Lend<StageLineEffect>(ClientConstants.StageLineEffectPath, new Vector3(200f, 100f, 0f))),
        ];
        fx.Frames(30);
        foreach (var (name, make) in effects)
        {
            var effect = make();
            Assert.NotNull(effect);
            fx.Frames(3);
            var textures = new List<string>();
            foreach (var batch in root.DrawList.Batches)
            {
                if (batch.Kind == Engine.Rendering.DrawBatchKind.Triangles && batch.Count > 0 && batch.Texture is not null)
                {
                    textures.Add(batch.Texture.Name);
                }
            }

            Assert.True(textures.Exists(t => t.StartsWith("Atlases/Effect", StringComparison.Ordinal) || t.StartsWith("Effect/efx_bound_", StringComparison.Ordinal) ||
                                              (name == "stage line" && t.StartsWith("Atlases/", StringComparison.Ordinal))),
                $"{name} drew {string.Join(", ", textures)}");
            // Destroying the effect and running a frame takes its pictures off the draw list.
            // Without this, the next effect could pass on pictures left by the one before.
            effect!.GameObject.Destroy();
            fx.Frames(1);
        }
    }

    /// <summary>A one-shot effect as the field takes it: lent under the field, placed, begun.</summary>
    private T Lend<T>(string path, Vector3? at = null)
        where T : Component, IPooledFieldEffect
    {
        // IsType demands exactly T, so a null result or a path leading to another effect fails
        // here and not later in the test.
        var effect = Assert.IsType<T>(EffectHost.GetOneShotEffect(fx.Field, path));
        Assert.Same(fx.Field.Transform, effect.Transform.Parent);
        if (at is { } position)
        {
            effect.Transform.Position = position;
        }

        // Begin comes after placing, so the effect starts from its final position. When no
        // position is given, the effect keeps the one it was lent with.
        effect.Begin();
        return effect;
    }
}
