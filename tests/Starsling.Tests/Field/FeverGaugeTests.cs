/*
 * Fills and drains the fever gauge and checks that it switches the game's fever mode on and off.
 * The constructor creates and initializes the gauge before the field is set up for a game.
 * AddFeverGauge fills one cell per call; the fifth starts fever, after which the cells drain in
 * real time and fever ends with the last one.
 */
using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Gameplay.Fever;
using Starsling.Tests.Core;

namespace Starsling.Tests.Field;

public sealed class FeverGaugeTests : IDisposable
{
    private readonly FieldScene s = new();
    private readonly FeverGauge gauge;

    public FeverGaugeTests()
    {
        gauge = FeverGauge.Create(s.Root);
        gauge.Initialize();
        s.Field.InitializeBeforeGameStart();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        s.Dispose();
    }

    private float[] Cells() => gauge.GaugeSprites.Select(c => MathF.Round(c.FillAmount, 2)).ToArray();

    [Fact]
    public void Four_steps_fill_four_cells_and_the_fifth_starts_fever_at_once()
    {
        for (var i = 0; i < 4; i++)
        {
            gauge.AddFeverGauge();
        }

        Assert.Equal([1f, 1f, 1f, 1f, 0f], Cells());
        Assert.False(GameController.Instance!.IsFeverMode);

        gauge.AddFeverGauge();
        Assert.True(GameController.Instance.IsFeverMode);
        Assert.True(s.Field.IsFeverNow);
        // The index goes back to the first cell at once, although the cells still show full and
        // are about to drain.
        Assert.Equal(0, gauge.NextGaugeIndex);
        Assert.Equal([1f, 1f, 1f, 1f, 1f], Cells());

        // Fever items during fever change nothing.
        gauge.AddFeverGauge();
        Assert.Equal(0, gauge.NextGaugeIndex);
    }

    [Fact]
    public void Fever_drains_the_cells_from_the_last_over_six_real_seconds_even_while_the_game_is_paused()
    {
        for (var i = 0; i < 5; i++)
        {
            gauge.AddFeverGauge();
        }

        Time.TimeScale = 0f;
        // Six seconds over five cells are 1.2 s or 60 frames a cell, so 30 frames empty half of
        // one. Fever ends around frame 300: it still holds at 299 and is over at 301.
        s.Frames(30);
        Assert.Equal([1f, 1f, 1f, 1f, 0.5f], Cells());
        s.Frames(30);
        Assert.Equal([1f, 1f, 1f, 1f, 0f], Cells());
        s.Frames(30);
        Assert.Equal([1f, 1f, 1f, 0.5f, 0f], Cells());
        s.Frames(209);
        Assert.True(GameController.Instance!.IsFeverMode);
        s.Frames(2);
        Assert.False(GameController.Instance.IsFeverMode);
        Assert.False(s.Field.IsFeverNow);
        Assert.Equal([0f, 0f, 0f, 0f, 0f], Cells());
        Assert.False(gauge.IsDraining);
    }

    [Fact]
    public void A_forced_end_empties_every_cell_and_leaves_ending_fever_to_the_caller()
    {
        for (var i = 0; i < 5; i++)
        {
            gauge.AddFeverGauge();
        }

        s.Frames(40);
        gauge.EndFeverModeByForce();
        Assert.Equal([0f, 0f, 0f, 0f, 0f], Cells());
        Assert.True(GameController.Instance!.IsFeverMode);
        // The drain had 260 frames left, so waiting 400 shows that it no longer runs on to end
        // fever.
        s.Frames(400);
        Assert.True(GameController.Instance.IsFeverMode);
        Assert.Equal([0f, 0f, 0f, 0f, 0f], Cells());
    }
}
