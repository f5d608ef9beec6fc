/*
 * Puts named colliders in the path of a climbing ship and checks what each contact does to the
 * play. Flying boots a play and pushes the ship out of the start area; Obstacle then places a box
 * measured from the ship's position at that moment, so it has to be called after Flying. Leaving
 * the start area first also matters because the ship cannot be destroyed inside it. The fever
 * tests follow the mode from the play state out to the background, the field, the gauge and the
 * ship.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Gameplay;
using Starsling.Tests.Core;
using Starsling.UI;
using Starsling.UI.Popups;

namespace Starsling.Tests.Gameplay;

/// <summary>What the ship does with what it touches, in a real play: obstacles placed in its path by name.</summary>
public sealed class ShipContactTests
{
    /// <summary>A play whose ship has left the start area and climbs.</summary>
    private static GameSceneHarness Flying()
    {
        // The harness is returned open, and the calling test disposes it through its using
        // declaration.
        var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.Seconds(0.3f);
        // A direct push stands in for a pull, so these tests do not depend on the aiming input.
        h.Ufo!.AddForce(Vector2.UnitY, 100f, false);
        h.RunUntil(() => !h.Ufo.IsInStartArea, 60, "left the start area");
        return h;
    }

    /// <summary>An object named <paramref name="name"/> with a collider just above the ship.</summary>
    private static GameObject Obstacle(GameSceneHarness h, string name, bool trigger, float ahead = 120f)
    {
        var go = new GameObject(h.Scene, name);
        var p = h.Ufo!.Position;
        go.Transform.Position = new Vector3(p.X, p.Y + ahead, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        // The box is 40 high around its centre, so at 120 ahead its lower edge is 100 above the
        // ship's position. The width of 600 still catches a ship that drifts sideways.
        box.Size = new Vector2(600f, 40f);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The rows mix a trigger with solid colliders, so both kinds of contact have to end the play.
    /// </summary>
    [Theory]
    [InlineData("Laser", true)]
    [InlineData("FireBlock_01", false)]
    [InlineData("Bottom", false)]
    public void A_lethal_contact_destroys_the_ship_and_opens_the_continue_offer(string name, bool trigger)
    {
        using var h = Flying();
        Obstacle(h, name, trigger);
        h.RunUntil(() => !h.Controller.IsGamePlaying, 60, "crash");
        Assert.False(h.Ufo!.GameObject.ActiveSelf);
        // The continue offer does not open with the crash itself but after a delay, which must be
        // over within 1.1 seconds.
        h.Seconds(1.1f);
        Assert.NotNull(PopupController.Instance!.Find<PopupContinue>());
    }

    [Fact]
    public void A_shield_absorbs_one_hit_and_the_next_hit_destroys_the_ship()
    {
        using var h = Flying();
        h.Ufo!.AddShield();
        Obstacle(h, "Laser", trigger: true, ahead: 80f);
        h.RunUntil(() => !h.Ufo.IsShieldExists, 60, "shield broken");
        Assert.True(h.Controller.IsGamePlaying);
        Assert.True(h.Ufo.GameObject.ActiveSelf);
        // The second laser is placed only after the shield has broken and is measured from where
        // the ship is then, which keeps the two hits apart.
        Obstacle(h, "Laser", trigger: true, ahead: 150f);
        h.RunUntil(() => !h.Controller.IsGamePlaying, 60, "crash");
    }

    [Fact]
    public void In_fever_lasers_and_fire_are_harmless()
    {
        using var h = Flying();
        h.Controller.StartFeverMode();
        Assert.True(h.Ufo!.IsFever);
        Obstacle(h, "Laser", trigger: true, ahead: 150f);
        Obstacle(h, "FireBlock_02", trigger: false, ahead: 400f);
        // Fever climbs at roughly 2000 units a second, so half a second covers about 1000 units
        // and takes the ship past both obstacles, at 150 and 400.
        h.Seconds(0.5f);
        Assert.True(h.Controller.IsGamePlaying);
        Assert.True(h.Ufo.GameObject.ActiveSelf);
    }

    [Fact]
    public void Fever_in_the_play_state_reaches_the_background_the_field_and_the_ship_and_a_stop_ends_it_everywhere()
    {
        using var h = Flying();
        var field = h.Controller.Field!;
        var background = BackgroundUIController.Instance!;
        var gauge = UIController.Instance!.GameUIController!.FeverGauge!;
        // Fever is started from the gauge here, not from the controller, so the checks below also
        // prove that the gauge reaches the play state.
        gauge.StartFeverMode();
        Assert.True(h.Controller.State.IsFever);
        Assert.True(background.IsFever);
        Assert.True(field.IsFeverNow);
        Assert.Equal(0f, h.Ufo!.Rb2D!.GravityScale);
        Assert.True(gauge.IsDraining);

        h.Controller.StopGame();
        Assert.False(h.Controller.State.IsFever);
        Assert.False(background.IsFever);
        Assert.False(field.IsFeverNow);
        Assert.False(gauge.IsDraining);
        Assert.False(h.Ufo.FeverCollider!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_area_makes_the_ship_invincible_even_at_the_bottom()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.Seconds(0.3f);
        Assert.True(h.Ufo!.IsInStartArea && h.Ufo.IsInvincible);
        // Called directly, as a lethal contact would end up doing, so no obstacle has to be placed
        // in the start area.
        h.Ufo.DestroyUFO(false);
        Assert.True(h.Controller.IsGamePlaying);
        Assert.True(h.Ufo.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stage_line_counts_once_and_pushes_the_ship_up()
    {
        using var h = Flying();
        var line = Obstacle(h, ContactNames.StageLine, trigger: true, ahead: 100f);
        // Crossing switches the line's collider off, and that is what keeps it from counting
        // twice.
        h.RunUntil(() => !line.GetComponent<BoxCollider2D>()!.Enabled, 60, "line crossed");
        h.Frames();
        Assert.True(h.Ufo!.Velocity.Y > 0f);
        var bonus = h.Controller.BonusScore;
        // Puts the ship back 150 below the line so that it can pass the same place again; the
        // bonus was read after the first crossing, so only a second count could change it.
        h.Ufo.Rb2D!.Position = new Vector2(0f, line.Transform.Position.Y - 150f);
        h.Seconds(0.5f);
        Assert.Equal(bonus, h.Controller.BonusScore);
    }

    [Fact]
    public void Hitting_a_plain_block_bounces_off_it()
    {
        using var h = Flying();
        Obstacle(h, "MetalBar", trigger: false, ahead: 150f);
        h.RunUntil(() => h.Ufo!.Velocity.Y < 0f, 60, "bounce");
        Assert.True(h.Controller.IsGamePlaying);
        Assert.True(h.Ufo!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fever_begun_in_the_start_area_climbs_on_after_the_ship_leaves_it()
    {
        using var h = GameSceneHarness.Boot();
        h.StartPlay();
        h.Seconds(0.3f);
        Assert.True(h.Ufo!.IsInStartArea);
        h.Controller.StartFeverMode();
        // The climb is measured from inside the start area. A fever that lost its lift at the
        // border, or got its gravity back there, would fall short of 1800 in the second that
        // follows.
        var y0 = h.Ufo.Position.Y;
        h.Seconds(1f);
        Assert.False(h.Ufo.IsInStartArea);
        Assert.Equal(0f, h.Ufo.Rb2D!.GravityScale);
        Assert.InRange(h.Ufo.Position.Y - y0, 1800f, 2200f);
    }
}
