/*
 * Exercises the text form of an InputRecording: ToText writes header lines and one entry per input
 * frame, and Parse turns them back into an equal object. The tests cover the full round trip,
 * headers that lack the optional build or mode lines, and header lines that must be refused. Older
 * recordings have to stay readable, so a missing line has a defined meaning instead of being an
 * error.
 */
using Starsling.Gameplay;
using Starsling.Gameplay.Replay;
using Starsling.Protocol;

namespace Starsling.Tests.Replay;

public sealed class RecordingFormatTests
{
    [Fact]
    public void A_recording_names_the_build_that_made_it_and_reads_back_the_same()
    {
        var recording = new InputRecording { Seed = 7, ViewWidth = 540, ViewHeight = 960, BoosterLevel = 2 };
        // Two equal frames in a row, because the format also has a repeat line for the previous
        // frame; the number of frames must survive as well as their values.
        recording.Frames.Add(new RecordedInput(10.5f, 20.25f, true, true, false));
        recording.Frames.Add(new RecordedInput(10.5f, 20.25f, true, true, false));
        recording.Frames.Add(new RecordedInput(11f, 22f, false, false, true));
        // The keys, the back key and a gamepad with its stick.
        recording.Frames.Add(new RecordedInput(11f, 22f, false, false, false, Back: true,
            Keys: Starsling.Engine.ControlButtons.Space | Starsling.Engine.ControlButtons.Down));
        // The stick values, like the half and quarter positions above, are exact in binary, so the
        // frames can be compared for plain equality.
        recording.Frames.Add(new RecordedInput(11f, 22f, false, false, false, Keys: Starsling.Engine.ControlButtons.PadA, Pad: true,
            StickX: -0.25f, StickY: 0.875f));
        // A connected pad at rest carries no buttons and no stick movement, yet must not read back
        // as a frame without a pad.
        recording.Frames.Add(new RecordedInput(11f, 22f, false, false, false, Pad: true));
        recording.Frames.Add(new RecordedInput(11f, 22f, false, false, false, Pause: true));
        recording.Outcome = new RunOutcome(3, 123.5f, 4, 0xabcdef, 3);

        var text = recording.ToText();
        var read = InputRecording.Parse(text);

        // The test never sets Build: a new recording takes the running build's name by itself.
        Assert.Equal(BuildInfo.BuildName, recording.Build);
        Assert.Contains("\nbuild " + BuildInfo.BuildName + "\n", text, StringComparison.Ordinal);
        Assert.Equal(recording.Build, read.Build);
        Assert.Equal((7L, 540, 960, 2), (read.Seed, read.ViewWidth, read.ViewHeight, read.BoosterLevel));
        Assert.Equal(recording.Frames, read.Frames);
        Assert.Equal(recording.Outcome, read.Outcome);
        // Writing the parsed copy again must give the identical text, which also catches a field
        // that is read but not written back the same way.
        Assert.Equal(text, read.ToText());
        // A frame with neither keys nor a gamepad is written as before.
        Assert.Contains("\nf 11 22 R\n", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("starsling-replay 1\nseed 5\nview 540 960\nboosters 0\nframes 1\nf 1 2 -\n", "")]
    [InlineData("starsling-replay 1\nbuild 1.0.0+abc1234/linux-x64\nseed 5\nview 540 960\nboosters 0\nframes 1\nf 1 2 -\n", "1.0.0+abc1234/linux-x64")]
    public void A_recording_without_a_build_line_is_one_of_an_earlier_build(string text, string build)
    {
        // Parse must leave an empty name here, not the running build's name that a newly made
        // recording starts with.
        Assert.Equal(build, InputRecording.Parse(text).Build);
    }

    [Theory]
    [InlineData(RunMode.Adventure, null, "")]
    [InlineData(RunMode.TimeAttack, null, "\nmode timeattack\n")]
    [InlineData(RunMode.Daily, "2027-01-04", "\nmode daily\nday 2027-01-04\n")]
    public void The_mode_and_the_day_read_back_and_an_adventure_recording_keeps_the_old_header(RunMode mode, string? day, string written)
    {
        // The invariant culture keeps the day's reading independent of the machine's regional
        // settings.
        var recording = new InputRecording { Seed = 9, Mode = mode, Day = day is null ? null : DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture) };
        recording.Frames.Add(new RecordedInput(1f, 2f, false, false, false));

        var text = recording.ToText();
        var read = InputRecording.Parse(text);

        Assert.Equal((mode, recording.Day), (read.Mode, read.Day));
        if (written.Length > 0)
        {
            // The expected text starts and ends with a line break, so whole lines are matched, and
            // for a daily run the day must directly follow the mode.
            Assert.Contains(written, text, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain("\nmode ", text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Covers a keyword without its value, an unknown mode, an impossible month, a day not in
    /// year-month-day order, and build names that are not a version and a runtime joined by a
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("build")]
    [InlineData("mode")]
    [InlineData("mode arcade")]
    [InlineData("day 2027-13-01")]
    [InlineData("day 04/01/2027")]
    [InlineData("build two words")]
    [InlineData("build no-runtime")]
    [InlineData("build 1.0.0/linux x64")]
    public void A_malformed_header_line_is_refused_with_its_line(string line)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Parse("starsling-replay 1\n" + line + "\nseed 5\n"));
        Assert.Contains("line 2", e.Message, StringComparison.Ordinal);
    }
}
