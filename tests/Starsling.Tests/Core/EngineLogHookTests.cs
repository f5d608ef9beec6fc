/*
 * Checks that GameInstance.OnLogMessageReceived passes engine messages on to Log at the matching
 * level, with LogType.Log becoming a Notice.
 */
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Engine;

namespace Starsling.Tests.Core;

public sealed class EngineLogHookTests
{
    [Fact]
    public void The_engines_warnings_and_messages_reach_the_game_log_word_for_word()
    {
        var scene = new Scene();
        var lines = new List<(LogLevel Level, string Text)>();
        try
        {
            var game = new GameObject(scene, typeof(GameInstance).FullName!).AddComponent<GameInstance>();
            using (Log.CaptureOnThisThread(lines))
            {
                // The braces are the point: "{x}" is not a valid format item, so the text has to
                // arrive unchanged instead of being expanded as a format string.
                game.OnLogMessageReceived("No program could open the address: {x} not found", string.Empty, LogType.Warning);
                game.OnLogMessageReceived("The window was resized", string.Empty, LogType.Log);
            }

            Assert.Equal(
                new[] { (LogLevel.Warning, "No program could open the address: {x} not found"), (LogLevel.Notice, "The window was resized") },
                lines.ToArray());
        }
        finally
        {
            scene.Clear();
            Scene.SetActive(null);
        }
    }
}
