using System.Globalization;
using Starsling.Gameplay.Replay;

namespace Starsling.Services.Runs;

/// <summary>
/// Reads a recording that came from the server (another player's run) with a bound on its length: its frames are
/// counted from the text before it is expanded, so a few lines of repeats ("= N") can never make millions of frames.
/// </summary>
public static class FetchedRecording
{
    /// <summary>The most frames a fetched run may hold (ten minutes of play).</summary>
    public const int MaxFrames = 30_000;

    /// <summary>The recording in <paramref name="text"/>, or null when it is not one or holds more than <see cref="MaxFrames"/> frames.</summary>
    public static InputRecording? Read(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "no recording";
            return null;
        }

        long frames = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            if (line.StartsWith("f "))
            {
                frames++;
            }
            else if (line.StartsWith("= ") && long.TryParse(line[2..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var repeat))
            {
                frames += Math.Max(0, repeat);
            }

            if (frames > MaxFrames)
            {
                problem = "the recording is longer than " + MaxFrames.ToString(CultureInfo.InvariantCulture) + " frames";
                return null;
            }
        }

        try
        {
            return InputRecording.Parse(text);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
