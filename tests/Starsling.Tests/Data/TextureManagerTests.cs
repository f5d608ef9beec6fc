/*
 * Checks how TextureManager caches textures by type and path, and which sprites it owns. Most
 * tests build the manager on a fake loader that logs each path and a callback that counts
 * releases, so the log tells a cached answer from a fresh load. Textures stay loaded until their
 * type is unloaded, while sprites are tracked one by one and destroyed on delete or replace.
 * Sprites built directly with Sprite.Create stand for those of other owners, which the manager may
 * detach from a widget but must not destroy. The last test uses the packaged assets instead of the
 * fake.
 */
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.Tests.Data;

public sealed class TextureManagerTests
{
    /// <summary>
    /// Paths in the order the loader was asked for them, misses included; a request answered from
    /// the cache adds nothing.
    /// </summary>
    private readonly List<string> loads = new();
    private int releases;

    /// <summary>
    /// Only the listed paths exist; others give null, as a missing asset does. Each successful load
    /// makes a new 4×2 texture of four bytes a pixel, so comparing references shows whether a load
    /// was repeated.
    /// </summary>
    private TextureManager Manager(params string[] existing) => new(path =>
    {
        loads.Add(path);
        return existing.Contains(path) ? new Texture(path, 4, 2, new byte[4 * 2 * 4]) : null;
    }, () => releases++);

    [Fact]
    public void A_texture_is_loaded_once_per_type_and_a_miss_is_not_remembered()
    {
        var manager = Manager("Background/BG_Fever", "Effect/efx_bound_01");
        var first = manager.LoadTexture(TextureType.BG, "Background/BG_Fever");
        Assert.Same(first, manager.LoadTexture(TextureType.BG, "Background/BG_Fever"));
        Assert.Null(manager.LoadTexture(TextureType.BG, "Background/Nothing"));
        Assert.Null(manager.LoadTexture(TextureType.BG, "Background/Nothing"));
        manager.LoadTexture(TextureType.UI, "Background/BG_Fever");
        // Five requests make four loads: the second BG request is served from the cache, the miss
        // is tried both times, and the UI request loads again because the type is part of the key.
        Assert.Equal(["Background/BG_Fever", "Background/Nothing", "Background/Nothing", "Background/BG_Fever"], loads);
        Assert.Equal(2, manager.GetLoadedTextureCount());
        // The UI load of the same path made a separate texture, so the first one is still recorded
        // under BG.
        Assert.True(manager.TryGetTextureInfo(first!, out var info));
        Assert.Equal(new TextureInfo(TextureType.BG, "Background/BG_Fever"), info);
    }

    [Fact]
    public void Unloading_a_type_releases_only_its_textures_and_the_next_load_loads_again()
    {
        var manager = Manager("Background/BG_01", "Effect/efx_bound_01");
        var sky = manager.LoadTexture(TextureType.BG, "Background/BG_01")!;
        var bound = manager.LoadTexture(TextureType.UI, "Effect/efx_bound_01")!;
        manager.UnloadTextures(TextureType.BG);
        Assert.Equal(1, manager.GetLoadedTextureCount());
        Assert.True(sky.IsUnloaded);
        Assert.False(bound.IsUnloaded);
        // The release callback ran once for this unload; the loads before it did not trigger it.
        Assert.Equal(1, releases);
        Assert.NotSame(sky, manager.LoadTexture(TextureType.BG, "Background/BG_01"));
        // Two first loads and one reload after the unload.
        Assert.Equal(3, loads.Count);
    }

    [Fact]
    public void A_texture_shared_by_two_types_stays_loaded_for_the_other()
    {
        var shared = new Texture("Background/BG_02", 2, 2, new byte[16]);
        // This loader hands out the same object whatever the path, so the BG and UI entries both
        // point at one texture.
        var manager = new TextureManager(_ => shared, () => { });
        manager.LoadTexture(TextureType.BG, "Background/BG_02");
        manager.LoadTexture(TextureType.UI, "Background/BG_02");
        manager.UnloadTextures(TextureType.BG);
        // Dropping the BG entry must not unload the texture while the UI entry still holds it, or
        // users of the UI entry would be left with a dead texture.
        Assert.False(shared.IsUnloaded);
        Assert.True(manager.TryGetTextureInfo(shared, out var info));
        Assert.Equal(TextureType.UI, info.TextureType);
    }

    [Fact]
    public void Sprites_cover_the_whole_texture_and_only_those_made_here_are_destroyed()
    {
        var manager = Manager("Effect/efx_bound_01", "Effect/efx_bound_02");
        var a = manager.CreateSprite(TextureType.UI, "Effect/efx_bound_01")!;
        var b = manager.CreateSprite(TextureType.UI, "Effect/efx_bound_02")!;
        // A path without a texture gives no sprite and adds nothing to the count, which is 2
        // below.
        Assert.Null(manager.CreateSprite(TextureType.UI, "Effect/none"));
        // The rectangle comes from the size of the loaded texture, 4×2 here, and the pivot is its
        // centre.
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 4, 2), a.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), a.Pivot);
        Assert.Equal(64f, a.PixelsPerUnit);
        Assert.Equal(2, manager.GetCreatedSpriteCount());

        // It shares the texture of a tracked sprite but was not made by the manager, so ownership
        // must be judged by the sprite and not by its texture.
        var foreign = Sprite.Create(a.Texture, a.Rect, a.Pivot, 64f);
        manager.DeleteSprite(foreign);
        Assert.False(foreign.IsDestroyed);

        manager.DeleteSprite(a);
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, manager.GetCreatedSpriteCount());
        // Only b is left by now, as a was deleted singly; both ways of destroying must bring the
        // count down.
        manager.DestroyAllSprites();
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, manager.GetCreatedSpriteCount());
    }

    [Fact]
    public void Replacing_a_widget_sprite_destroys_the_old_one_only_when_it_was_made_here()
    {
        var manager = Manager("Effect/efx_bound_01", "Effect/efx_bound_02");
        var scene = new Scene(new ManualClock());
        try
        {
            var image = new GameObject(scene, "Bound").AddComponent<UITexture>();
            var foreign = Sprite.Create(new Texture("Other", 2, 2, new byte[16]), new System.Drawing.RectangleF(0, 0, 2, 2), new System.Numerics.Vector2(0.5f), 64f);
            image.Sprite = foreign;

            var first = manager.ReplaceSprite(image, TextureType.UI, "Effect/efx_bound_01", SpriteType.Sliced)!;
            // The widget lets go of the foreign sprite, but its owner may still use it, so it has
            // to stay alive.
            Assert.False(foreign.IsDestroyed);
            Assert.Same(first, image.Sprite);
            Assert.Equal(SpriteType.Sliced, image.Type);
            Assert.Equal(1, manager.GetCreatedSpriteCount());

            var second = manager.ReplaceSprite(image, TextureType.UI, "Effect/efx_bound_02", SpriteType.Simple)!;
            Assert.True(first.IsDestroyed);
            Assert.False(second.IsDestroyed);
            Assert.Same(second, image.Sprite);
            Assert.Equal(SpriteType.Simple, image.Type);
            // One sprite made and one destroyed leave the count at 1. Without the destroy, each
            // replacement would leave another sprite behind.
            Assert.Equal(1, manager.GetCreatedSpriteCount());
            // Replacing frees the old sprite only; its texture stays cached, so both paths remain
            // loaded.
            Assert.Equal(2, manager.GetLoadedTextureCount());

            // A path with no texture still lets the old sprite go and leaves the widget empty.
            Assert.Null(manager.ReplaceSprite(image, TextureType.UI, "Effect/none", SpriteType.Simple));
            Assert.True(second.IsDestroyed);
            Assert.Null(image.Sprite);
            Assert.Equal(0, manager.GetCreatedSpriteCount());

            // An absent or destroyed widget makes nothing.
            Assert.Null(manager.ReplaceSprite(null, TextureType.UI, "Effect/efx_bound_01", SpriteType.Simple));
            // The variable still holds a non-null C# reference after this, so the manager has to
            // notice the destroyed state and not just test for null.
            EngineObject.DestroyImmediate(image.GameObject);
            Assert.Null(manager.ReplaceSprite(image, TextureType.UI, "Effect/efx_bound_01", SpriteType.Simple));
            Assert.Equal(0, manager.GetCreatedSpriteCount());
        }
        finally
        {
            // Runs even when an assertion fails, so the scene is cleared either way.
            scene.Clear();
        }
    }

    [Fact]
    public void Deleting_a_widget_sprite_clears_the_widget_and_destroys_only_sprites_made_here()
    {
        var manager = Manager("Effect/efx_bound_01");
        var scene = new Scene(new ManualClock());
        try
        {
            var image = new GameObject(scene, "Bound").AddComponent<UITexture>();
            var made = manager.ReplaceSprite(image, TextureType.UI, "Effect/efx_bound_01", SpriteType.Simple)!;
            // This overload takes the widget: it empties the widget and destroys the sprite if the
            // manager made it.
            manager.DeleteSprite(image);
            Assert.True(made.IsDestroyed);
            Assert.Null(image.Sprite);
            Assert.Equal(0, manager.GetCreatedSpriteCount());

            // Built on the texture of the sprite just destroyed, which is still usable because
            // deleting a sprite leaves its texture loaded.
            var foreign = Sprite.Create(made.Texture, made.Rect, made.Pivot, 64f);
            image.Sprite = foreign;
            manager.DeleteSprite(image);
            Assert.False(foreign.IsDestroyed);
            Assert.Null(image.Sprite);

            // The cast picks the widget overload, since a bare null would fit the sprite overload
            // as well. The call must simply do nothing.
            manager.DeleteSprite((UITexture?)null);
            Assert.Equal(1, manager.GetLoadedTextureCount());
        }
        finally
        {
            scene.Clear();
        }
    }

    [Fact]
    public void Packaged_backgrounds_load_and_a_table_or_a_sound_is_no_texture()
    {
        var manager = new TextureManager();
        var fever = manager.LoadTexture(TextureType.BG, "Background/BG_Fever");
        Assert.NotNull(fever);
        Assert.Equal(1024, fever!.Width);
        // An asset that exists but is of another kind throws, while a path with no asset gives
        // null as below. Callers can thus tell a wrong path from an absent picture.
        Assert.Throws<InvalidOperationException>(() => manager.LoadTexture(TextureType.UI, "StageSpec_Data"));
        Assert.Throws<InvalidOperationException>(() => manager.LoadTexture(TextureType.UI, "Sounds/sfx_hit"));
        Assert.Null(manager.LoadTexture(TextureType.UI, "Sounds/no_such_asset"));
    }
}
