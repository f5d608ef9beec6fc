/*
 * Builds a page of moving UI pieces, then proves that they move by reading particle counts,
 * picture names and positions. Build hangs two emitters, a two-picture animation and a draggable
 * star under one panel, and Verify finds them by the object names given there, so a name has to
 * change in both places. Frames must have run before Verify starts, because it counts the
 * particles first and only then runs frames itself, for the animation and the drag.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Testing;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// Effects: a looping coin shower (a burst and a steady rain under gravity), a field of spinning sparkles that fade
/// in and out, a two-frame finger animation, and a star that can be picked up and dropped anywhere.
/// </summary>
public sealed class ParticlesScene : VisualTestScene
{
    public override string Title => "UI: particles, frame animation, drag and drop";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        var page = TestPageKit.Add<UIPanel>(root, "ParticlesPage").GameObject;
        TestPageKit.Label(page, "Title", "Particles and animation", 0f, 650f, 800f, 60f, 48);

        // The shower rises to about y = 450 and mostly stays on screen, under the title.
        var coins = TestPageKit.Add<ParticleEmitter>(page, "CoinShower", 0f, 300f);
        coins.SetSprites("efx_coin");
        coins.Loop = true;
        coins.Duration = 2f;
        coins.Bursts.Add(new ParticleBurst(0f, 40));
        coins.Rate = 30f;
        // The longest life, 1.5 s, is shorter than the 2 s loop, so two bursts don't overlap:
        // about 40 + 30 × 1.5 = 85 coins at most, well under this cap.
        coins.MaxParticles = 150;
        coins.Direction = 90f;
        coins.Spread = 70f;
        coins.Speed = new FloatRange(350f, 650f);
        // A coin thrown straight up at top speed climbs 650² / (2 × 1400) ≈ 151 units from y =
        // 300.
        coins.Gravity = new Vector2(0f, -1400f);
        coins.Lifetime = new FloatRange(1.0f, 1.5f);
        coins.StartSize = new FloatRange(36f, 52f);
        coins.AngularVelocity = new FloatRange(-180f, 180f);
        coins.Seed = 11;

        var sparkles = TestPageKit.Add<ParticleEmitter>(page, "Sparkles", 0f, -150f);
        sparkles.SetSprites("efx_star");
        sparkles.Loop = true;
        sparkles.Rate = 25f;
        sparkles.ShapeSize = new Vector2(700f, 300f);
        sparkles.Speed = new FloatRange(0f, 30f);
        sparkles.Gravity = Vector2.Zero;
        sparkles.Lifetime = new FloatRange(0.8f, 1.4f);
        sparkles.FadeIn = 0.3f;
        sparkles.FadeOut = 0.4f;
        sparkles.EndSizeFactor = 0.3f;
        sparkles.StartColor = new Color(1f, 0.9f, 0.5f);
        sparkles.EndColor = new Color(0.6f, 0.8f, 1f);
        sparkles.AngularVelocity = new FloatRange(90f, 270f);
        sparkles.Seed = 5;

        var finger = TestPageKit.Sprite(page, "Finger", "ui_finger_01", -250f, -500f, 160f, 200f);
        var anim = finger.GameObject.AddComponent<UISpriteAnimation>();
        anim.SetFrames("ui_finger_01", "ui_finger_02");
        anim.FramesPerSecond = 4f;

        var star = TestPageKit.Sprite(page, "DragMe", "efx_star", 250f, -500f, 120f, 120f, depth: 5);
        star.GameObject.AddComponent<UITouchArea>();
        star.GameObject.AddComponent<UIDragDropItem>();
        TestPageKit.Label(page, "DragHint", "drag the star", 250f, -600f, 400f, 50f, 32);
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        var coins = scene.Find("CoinShower")!.GetComponent<ParticleEmitter>()!;
        var sparkles = scene.Find("Sparkles")!.GetComponent<ParticleEmitter>()!;
        // The rain alone keeps about 30 × 1.0 = 30 coins alive even at the shortest life, so 20
        // leaves a margin; the sparkles keep at least about 25 × 0.8 = 20 against a limit of 10.
        TestPageKit.Check(coins.IsAlive && coins.ParticleCount > 20, $"the coin shower has {coins.ParticleCount} coins");
        TestPageKit.Check(sparkles.ParticleCount > 10, $"there are {sparkles.ParticleCount} sparkles");
        var anim = scene.Find("Finger")!.GetComponent<UISpriteAnimation>()!;
        TestPageKit.Check(anim.IsPlaying, "the finger animation is not playing");

        // At four pictures a second the finger changes within 14 frames of 0.02 s.
        var sprite = scene.Find("Finger")!.GetComponent<UISprite>()!;
        scene.RunFrame(0.02f);
        var before = sprite.SpriteName;
        // These 13 frames last 0.26 s, just over the 0.25 s of one picture. Much longer would be
        // wrong too: after 0.5 s the two-picture animation is back at the picture it started from.
        for (var i = 0; i < 13; i++)
        {
            scene.RunFrame(0.02f);
        }

        TestPageKit.Check(sprite.SpriteName != before, "the finger animation does not change pictures");

        var star = scene.Find("DragMe")!;
        var start = star.Transform.Position;
        TestPageKit.PointerFrame(scene, new Vector2(250f, -500f), true);
        // Ten steps of (-30, 20) lead from the star's centre to (-50, -300). The release below is
        // at that same point, so it adds no movement and the star should end (-300, 200) from its
        // start.
        for (var i = 1; i <= 10; i++)
        {
            TestPageKit.PointerFrame(scene, new Vector2(250f - 30f * i, -500f + 20f * i), true);
        }

        TestPageKit.PointerFrame(scene, new Vector2(-50f, -300f), false);
        var moved = star.Transform.Position - start;
        TestPageKit.Check(Vector3.Distance(moved, new Vector3(-300f, 200f, 0f)) < 0.5f, $"the star moved by {moved}");
    }
}
