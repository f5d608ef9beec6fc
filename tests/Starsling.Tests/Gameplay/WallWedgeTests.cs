using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Gameplay;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.Core.Config;

namespace Starsling.Tests.Gameplay;

/// <summary>
/// A ship pressed into the corner between a side wall and a round piece above it, as a play can leave it: a real
/// drag and release must get it out again.
/// </summary>
public sealed class WallWedgeTests
{
    /// <summary>Centre of the ship touching the left wall (its inner face at x = −512).</summary>
    private const float AtWallX = -471.58f;

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_full_launch_from_the_corner_under_a_meteor_frees_the_ship(float degreesFromUp)
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.Seconds(0.3f);
        h.Ufo!.AddForce(Vector2.UnitY, 100f, false);
        h.RunUntil(() => !h.Ufo.IsInStartArea, 60, "left the start area");
        h.Seconds(0.2f);

        // A meteor whose round side overhangs the wall: the ship fits below it, touching both.
        var y = h.Ufo.Position.Y + 300f;
        var meteor = new GameObject(h.Scene, "Meteor_02");
        meteor.Transform.Position = new Vector3(-360f, y + 80.26f, 0f);
        meteor.AddComponent<CircleCollider2D>().Radius = 98f;

        // Pull down and towards the wall, so the launch goes up and away from it, into the overhang.
        var a = degreesFromUp * MathF.PI / 180f;
        var pull = ExternalInputController.PullOffset(new Vector2(-MathF.Sin(a), -MathF.Cos(a)), Constants.ShootingPowerMax + 1f);
        var rb = h.Ufo.Rb2D!;
        h.PointerDown(new Vector2(0.5f, 0.5f));
        h.PointerMove(new Vector2(0.5f, 0.5f) + pull, 3);
        rb.Position = new Vector2(AtWallX, y);
        rb.Velocity = Vector2.Zero;
        var wedged = rb.Position;
        h.PointerUp();

        // It rebounds off the meteor and drops out of the corner; without that it stays put for good.
        h.RunUntil(() => Vector2.Distance(h.Ufo.Position, wedged) > 150f || !h.Controller.IsGamePlaying, 50, "out of the corner");
        Assert.Same(UIController.Instance!.PhysicsMaterial2D, rb.SharedMaterial);
        Assert.Equal(0f, rb.SharedMaterial!.Friction);
    }
}
