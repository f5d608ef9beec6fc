using System.Numerics;
using Starsling.Core;
using Starsling.Core.Boot;
using Starsling.Engine;
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;

namespace Starsling.Testing;

/// <summary>
/// Records real runs headless with a simple scripted hand: from the start area and whenever the climb slows, a
/// full drag straight back down (pulled to the middle of the field), through the real input path. A run still
/// going at <c>giveUpAt</c> frames is given up, as a player would, so every recording ends.
/// </summary>
internal static class ScriptedRuns
{
    public static InputRecording Record(long seed, RunMode mode = RunMode.TimeAttack, int giveUpAt = 600, DateOnly? day = null)
    {
        using var game = HeadlessGame.Boot(new HeadlessGameOptions { Seed = seed, Draw = false });
        using var director = new PlayRunDirector(game.Scene);
        director.RequestRun(seed, 0, record: true, mode, day);
        var scene = game.Scene;
        var phase = 0;
        for (var frame = 0; frame < 200_000 && director.Outcome is null; frame++)
        {
            var ship = game.Game.CurrentUFO;
            var playing = director.IsRunning && GameController.Instance is { IsGamePlaying: true };
            if (playing && director.FrameIndex >= giveUpAt)
            {
                director.GiveUp();
            }

            var w = scene.View.Width;
            var h = scene.View.Height;
            var input = new InputState { ScreenPosition = new Vector2(0.5f * w, 0.5f * h) };
            if (playing && ship is not null)
            {
                switch (phase)
                {
                    case 0 when ship.IsInStartArea || ship.Velocity.Y < 900f:
                        input = input with { PointerHeld = true, PointerPressed = true };
                        phase = 1;
                        break;
                    case 1:
                        var steer = Math.Clamp(-ship.Position.X / 20000f, -0.02f, 0.02f);
                        input = new InputState { ScreenPosition = new Vector2((0.5f - steer) * w, 0.44f * h), PointerHeld = true };
                        phase = 2;
                        break;
                    case 2:
                        input = new InputState { ScreenPosition = scene.Input.Current.ScreenPosition, PointerReleased = true };
                        phase = 0;
                        break;
                }
            }

            scene.Input.Feed(input);
            scene.RunFrame(RunVerifier.FrameSeconds);
        }

        var recording = director.Recording ?? throw new InvalidOperationException("Nothing was recorded.");
        if (recording.Outcome is null)
        {
            throw new InvalidOperationException("The scripted run did not end.");
        }

        // Read back from its text, as a server receives it.
        return InputRecording.Parse(recording.ToText());
    }
}
