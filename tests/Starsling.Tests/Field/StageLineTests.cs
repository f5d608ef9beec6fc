using System.Numerics;
using Starsling.Gameplay;
using Starsling.Tests.Core;

namespace Starsling.Tests.Field;

public sealed class StageLineTests : IDisposable
{
    private readonly FieldScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void The_ship_crossing_the_stage_line_reaches_the_stage_once_with_a_tenth_of_the_score()
    {
        var ship = s.Game.CurrentUFO!;
        s.Field.InitializeBeforeGameStart();

        // Lay stage 1 out again from a reset point high enough that the line lies just above a camera at 25070,
        // where the score is 250.7.
        s.Field.Follow(19852f);
        s.Field.Revive();
        s.Field.Follow(3200f);
        s.Frames(1);
        Assert.Equal(2, s.Field.StageIndex);
        var line = s.Field.StageLine!;
        s.Field.Follow(25070f - s.CameraY);
        var lineY = line.Transform.Position.Y;
        Assert.InRange(lineY - s.CameraY, 0f, 900f);
        Assert.Equal(250.7f, GameController.Instance!.Score, 3);

        ship.StartGame(new Vector2(0f, lineY - 300f), new Vector2(0f, lineY - 250f), 0.1f);
        s.Frames(10);
        ship.AddForce(Vector2.UnitY, 100f, false);
        Assert.True(s.RunUntil(() => s.Field.CurrentStage == 2, 100));
        Assert.Equal(25, GameController.Instance.BonusScore);

        // The line counts once: its trigger is off after the first crossing.
        ship.StartGame(new Vector2(0f, lineY - 300f), new Vector2(0f, lineY - 250f), 0.1f);
        s.Frames(10);
        ship.AddForce(Vector2.UnitY, 100f, false);
        s.Frames(15);
        Assert.True(ship.Transform.Position.Y > lineY + 100f);
        Assert.Equal(25, GameController.Instance.BonusScore);
        Assert.Equal(2, s.Field.CurrentStage);
    }
}
