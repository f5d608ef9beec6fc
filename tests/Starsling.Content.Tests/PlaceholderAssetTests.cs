/*
 * Compares a scene given to PlaceholderAssets.Use with one left to decode, both drawing on the
 * static Resources, SpriteAtlases and AudioSystem. What those return follows the active scene, so
 * a test switches scenes before it loads, and LoadIn does that for a single path. The first test
 * compares the assets and atlas sprites pair by pair; the second counts the voices that reach the
 * audio device. Both change process-wide state and restore it in a finally block.
 */
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Audio;
using Starsling.Engine.Timing;

namespace Starsling.Content.Tests;

/// <summary>
/// A scene that uses placeholders gets, for every packaged picture and sound, an asset of exactly the decoded one's
/// size, format and length, without pixels or samples, and the atlases' sprites over placeholder textures with the
/// same rectangles; a scene that decodes meanwhile still gets the decoded assets.
/// </summary>
public sealed class PlaceholderAssetTests
{
    [Fact]
    public void Every_packaged_picture_and_sound_has_a_placeholder_of_the_decoded_size_and_length()
    {
        var pictures = Resources.ListPaths<Texture>(string.Empty);
        var sounds = Resources.ListPaths<AudioClip>(string.Empty);
        // Empty listings would let the loops below pass without comparing anything.
        Assert.NotEmpty(pictures);
        Assert.Contains(sounds, p => p.StartsWith("Music/", StringComparison.Ordinal));
        Assert.Contains(sounds, p => p.StartsWith("Sounds/", StringComparison.Ordinal));

        var lean = new Scene(new ManualClock());
        PlaceholderAssets.Use(lean);
        var full = new Scene(new ManualClock());
        var previous = Scene.Active;
        try
        {
            foreach (var path in pictures)
            {
                // The same path is loaded in both scenes, placeholder first: a cache keyed by path
                // alone would hand the placeholder to the decoding scene and fail the checks on
                // decoded.
                var placeholder = LoadIn<Texture>(lean, path);
                var decoded = LoadIn<Texture>(full, path);
                Assert.True(placeholder.IsPlaceholder, path);
                Assert.Null(placeholder.Pixels);
                Assert.False(decoded.IsPlaceholder, path);
                Assert.NotNull(decoded.Pixels);
                Assert.Equal((decoded.Width, decoded.Height), (placeholder.Width, placeholder.Height));
            }

            foreach (var path in sounds)
            {
                var placeholder = LoadIn<AudioClip>(lean, path);
                var decoded = LoadIn<AudioClip>(full, path);
                Assert.True(placeholder.IsPlaceholder, path);
                Assert.True(placeholder.Samples.IsEmpty, path);
                Assert.False(decoded.IsPlaceholder, path);
                Assert.Equal((decoded.Channels, decoded.SampleRate, decoded.SampleFrames, decoded.Length),
                    (placeholder.Channels, placeholder.SampleRate, placeholder.SampleFrames, placeholder.Length));
                // LoadIn left the decoding scene active, so the unload runs in that scene.
                Resources.Unload<AudioClip>(path); // the decoded tracks are large; nothing here needs them again
            }

            Scene.SetActive(lean);
            var leanSprites = SpriteAtlases.All;
            Scene.SetActive(full);
            var fullSprites = SpriteAtlases.All;
            Assert.NotEmpty(fullSprites);
            // Sorted because the order of a dictionary's keys is not a promise. Equal names also
            // mean the look-up by name in the loop cannot miss.
            Assert.Equal(fullSprites.Keys.Order(), leanSprites.Keys.Order());
            foreach (var (name, sprite) in fullSprites)
            {
                var stand = leanSprites[name];
                Assert.True(stand.Texture.IsPlaceholder, name);
                Assert.False(sprite.Texture.IsPlaceholder, name);
                Assert.Equal((sprite.Rect, sprite.Border, sprite.Pivot, sprite.PixelsPerUnit), (stand.Rect, stand.Border, stand.Pivot, stand.PixelsPerUnit));
            }
        }
        finally
        {
            Scene.SetActive(previous);
        }
    }

    [Fact]
    public void The_sources_of_a_scene_with_placeholders_never_reach_the_process_device()
    {
        var device = new NullAudioBackend();
        var previousBackend = AudioSystem.Backend;
        var previous = Scene.Active;
        AudioSystem.Backend = device;
        try
        {
            var lean = new Scene(new ManualClock());
            PlaceholderAssets.Use(lean);
            Scene.SetActive(lean);
            var source = new GameObject(lean, "Music").AddComponent<AudioSource>();
            source.Clip = Resources.Load<AudioClip>("Music/bgm_title");
            source.Play();
            source.PlayOneShot(Resources.Load<AudioClip>("Sounds/sfx_hit"));
            // The source still counts as playing although the device holds no voice for it, so
            // game code that asks IsPlaying sees a normal answer.
            Assert.True(source.IsPlaying);
            Assert.Equal(0, device.ActiveVoiceCount);

            var full = new Scene(new ManualClock());
            Scene.SetActive(full);
            var heard = new GameObject(full, "Effect").AddComponent<AudioSource>();
            heard.PlayOneShot(Resources.Load<AudioClip>("Sounds/sfx_hit"));
            // The counterpart to the zero above: the same effect in a decoding scene does reach
            // the device. One voice is this effect alone; the music and effect started in the lean
            // scene would have made it three.
            Assert.Equal(1, device.ActiveVoiceCount);

            // A new device takes over the voices of the scenes that play, and only theirs.
            var next = new NullAudioBackend();
            AudioSystem.Backend = next;
            Assert.Equal(1, next.ActiveVoiceCount);
            // Stopped before the finally block, since setting the backend hands playing voices to
            // the incoming device, which there is the earlier backend.
            heard.Stop();
        }
        finally
        {
            AudioSystem.Backend = previousBackend;
            Scene.SetActive(previous);
        }
    }

    /// <summary>
    /// Leaves the given scene active for whatever the caller does next. A path that loads as null
    /// throws with its name, so callers can use the result unchecked.
    /// </summary>
    private static T LoadIn<T>(Scene scene, string path)
        where T : class
    {
        Scene.SetActive(scene);
        return Resources.Load<T>(path) ?? throw new InvalidOperationException($"{path} did not load.");
    }
}
