using System.Globalization;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Core.Diagnostics;

namespace Starsling.Gameplay.Replay;

/// <summary>
/// The window's <c>--record FILE</c> and <c>--replay FILE</c>: once the title is ready a run begins by itself
/// (see <see cref="PlayRunDirector"/>). Recording, the player's inputs are kept and written to the file when the
/// ship is lost for good; replaying, the recorded inputs drive the run instead of the pointer, and at its end a
/// line says whether it ended as the recording did.
/// </summary>
public static class ReplaySession
{
    /// <summary>Starts recording or replaying in <paramref name="scene"/>; null when neither is asked for.</summary>
    public static PlayRunDirector? Attach(Scene scene, string? recordPath, string? replayPath, long? seed)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (replayPath is not null)
        {
            InputRecording recording;
            try
            {
                recording = InputRecording.Read(replayPath);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("Replay file {0} cannot be read: {1}", replayPath, e.Message);
                Console.Error.WriteLine("Replay file cannot be read: " + e.Message);
                return null;
            }

            if (recording.Build.Length > 0 && recording.Build != Protocol.BuildInfo.BuildName)
            {
                // Another build may play the same inputs differently: the replay still runs, and says why it may not match.
                var note = string.Format(CultureInfo.InvariantCulture, "Replay of a recording made by build {0} on build {1}: it may not match",
                    recording.Build, Protocol.BuildInfo.BuildName);
                Log.Warning(note);
                Console.Error.WriteLine(note);
            }

            var director = new PlayRunDirector(scene);
            director.RequestReplay(recording);
            director.RunEnded += outcome => Report(recording, outcome);
            return director;
        }

        if (recordPath is not null)
        {
            var director = new PlayRunDirector(scene);
            director.RequestRun(seed ?? Environment.TickCount64, 0, record: true);
            director.RunEnded += _ =>
            {
                if (director.Recording is not { } recording)
                {
                    return;
                }

                try
                {
                    recording.Write(recordPath);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Recorded {0} frames to {1}", recording.Frames.Count, recordPath));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("The recording cannot be written to {0}: {1}", recordPath, e.Message);
                    Console.Error.WriteLine("The recording cannot be written: " + e.Message);
                }
            };
            return director;
        }

        return null;
    }

    private static void Report(InputRecording recording, RunOutcome outcome)
    {
        var c = CultureInfo.InvariantCulture;
        var line = string.Format(c, "Replay ended: stage {0}, score {1:0.###}, coins {2}, {3} frames", outcome.Stage, outcome.Score, outcome.Coins, outcome.Frames);
        if (recording.Outcome is { } want)
        {
            line += want == outcome ? "; it matches the recording" : string.Format(c,
                "; the recording ended at stage {0}, score {1:0.###}, coins {2}, {3} frames", want.Stage, want.Score, want.Coins, want.Frames);
        }

        Log.Notice(line);
        Console.WriteLine(line);
    }
}
