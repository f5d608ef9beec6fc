using System.Globalization;
using System.Text;

namespace Starsling.Gameplay.Replay;

/// <summary>
/// One frame of recorded input: the pointer's position in game-view pixels (origin bottom left) and its edges,
/// whether the player gave the ship up or the game paused (the window lost) before it, whether the back key was held,
/// and the keys and gamepad held
/// (<paramref name="Keys"/>, <paramref name="Pad"/> connected, its stick).
/// </summary>
public readonly record struct RecordedInput(float X, float Y, bool Held, bool Pressed, bool Released, bool GiveUp = false,
    bool Back = false, Engine.ControlButtons Keys = Engine.ControlButtons.None, bool Pad = false, float StickX = 0f, float StickY = 0f,
    bool Pause = false)
{
    /// <summary>The keys and gamepad of the frame as the scene takes them.</summary>
    public Engine.ControlState Controls => new(Keys, Pad, new System.Numerics.Vector2(StickX, StickY));
}

/// <summary>
/// The inputs of one run, frame by frame from the frame after the run began, with what the run needs to be played
/// again exactly (the build that made it, the run's mode and, for a daily run, its day, the seed, the game view's size, the booster level) and how it ended (stage, score, coins and a
/// hash of the ship's positions, so a replay can tell whether it reproduced the run).
/// <para>
/// The file is text: a header of "key value" lines, then one line per frame ("f X Y FLAGS", X and Y in round-trip
/// form, FLAGS of H held, P pressed, R released, X the ship given up before the frame, Z the game paused before the
/// frame, B the back key held, G a
/// gamepad connected, or "-"; then, when a key or gamepad button is held or a gamepad is connected, the buttons
/// held in hexadecimal and, with a gamepad, its stick's X and Y), where "= N" repeats the previous frame N more times.
/// </para>
/// </summary>
public sealed class InputRecording
{
    /// <summary>First line of every recording.</summary>
    public const string Magic = "starsling-replay 1";

    /// <summary>
    /// The build that made the recording (<see cref="Protocol.BuildInfo.BuildName"/>: version, revision and runtime):
    /// a run plays again exactly only on the same build, so whoever checks a run by playing it again compares this
    /// first. Empty in recordings written before builds were named.
    /// </summary>
    public string Build { get; set; } = Protocol.BuildInfo.BuildName;

    public long Seed { get; set; }

    /// <summary>The kind of run (written as a "mode" line; a recording without one is of an adventure run).</summary>
    public RunMode Mode { get; set; }

    /// <summary>The UTC day of a daily run (a "day yyyy-MM-dd" line); null for the other modes.</summary>
    public DateOnly? Day { get; set; }

    public int ViewWidth { get; set; }

    public int ViewHeight { get; set; }

    /// <summary>Level every booster had during the run (0 = none).</summary>
    public int BoosterLevel { get; set; }

    public List<RecordedInput> Frames { get; } = new();

    /// <summary>How the run ended; null while it has not.</summary>
    public RunOutcome? Outcome { get; set; }

    /// <summary>Writes the recording to <paramref name="path"/> (replacing it).</summary>
    public void Write(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = path + ".tmp";
        File.WriteAllText(temp, ToText(), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The recording as the file holds it.</summary>
    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        if (Build.Length > 0)
        {
            sb.Append("build ").Append(Build).Append('\n');
        }

        if (Mode != RunMode.Adventure)
        {
            sb.Append("mode ").Append(Mode.ToName()).Append('\n');
        }

        if (Day is { } day)
        {
            sb.Append("day ").Append(day.ToString("yyyy-MM-dd", c)).Append('\n');
        }

        sb.Append(c, $"seed {Seed}\n");
        sb.Append(c, $"view {ViewWidth} {ViewHeight}\n");
        sb.Append(c, $"boosters {BoosterLevel}\n");
        if (Outcome is { } o)
        {
            sb.Append(c, $"result {o.Stage} {o.Score.ToString("R", c)} {o.Coins} {o.PathHash:x16} {o.Frames}\n");
        }

        sb.Append(c, $"frames {Frames.Count}\n");
        var repeat = 0;
        for (var i = 0; i < Frames.Count; i++)
        {
            if (i > 0 && Frames[i] == Frames[i - 1])
            {
                repeat++;
                continue;
            }

            FlushRepeat(sb, ref repeat);
            var f = Frames[i];
            sb.Append("f ").Append(f.X.ToString("R", c)).Append(' ').Append(f.Y.ToString("R", c)).Append(' ');
            var flagsAt = sb.Length;
            Flag(sb, f.Held, 'H');
            Flag(sb, f.Pressed, 'P');
            Flag(sb, f.Released, 'R');
            Flag(sb, f.GiveUp, 'X');
            Flag(sb, f.Pause, 'Z');
            Flag(sb, f.Back, 'B');
            Flag(sb, f.Pad, 'G');
            if (sb.Length == flagsAt)
            {
                sb.Append('-');
            }

            if (f.Keys != Engine.ControlButtons.None || f.Pad)
            {
                sb.Append(' ').Append(((int)f.Keys).ToString("x", c));
                if (f.Pad)
                {
                    sb.Append(' ').Append(f.StickX.ToString("R", c)).Append(' ').Append(f.StickY.ToString("R", c));
                }
            }

            sb.Append('\n');
        }

        FlushRepeat(sb, ref repeat);
        return sb.ToString();
    }

    /// <summary>Reads a recording; a file that is not one raises <see cref="InvalidDataException"/> naming the line.</summary>
    public static InputRecording Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Parse(File.ReadAllText(path, Encoding.UTF8));
    }

    /// <summary>Parses the text form (see the class notes).</summary>
    public static InputRecording Parse(string text) => Parse(text, int.MaxValue);

    /// <summary>
    /// Parses the text form, refusing a recording of more than <paramref name="maxFrames"/> frames as soon as a
    /// line would take it past them (a "frames" header or a "= N" repeat is checked before anything is added), so
    /// a short text cannot make the reader allocate an unbounded list.
    /// </summary>
    public static InputRecording Parse(string text, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        var c = CultureInfo.InvariantCulture;
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Magic)
        {
            throw new InvalidDataException("Not a replay file: the first line must be '" + Magic + "'.");
        }

        var r = new InputRecording { Build = string.Empty };
        var expected = -1;
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "build":
                        r.Build = parts.Length == 2 && Protocol.BuildInfo.IsWellFormed(parts[1]) ? parts[1] : throw new FormatException("not a build name");
                        break;
                    case "mode":
                        r.Mode = parts.Length == 2 && RunModeNames.TryParse(parts[1], out var mode) ? mode : throw new FormatException("not a run mode");
                        break;
                    case "day":
                        r.Day = parts.Length == 2 && DateOnly.TryParseExact(parts[1], "yyyy-MM-dd", c, DateTimeStyles.None, out var day)
                            ? day
                            : throw new FormatException("not a day (yyyy-MM-dd)");
                        break;
                    case "seed":
                        r.Seed = long.Parse(parts[1], c);
                        break;
                    case "view":
                        r.ViewWidth = int.Parse(parts[1], c);
                        r.ViewHeight = int.Parse(parts[2], c);
                        break;
                    case "boosters":
                        r.BoosterLevel = int.Parse(parts[1], c);
                        break;
                    case "result":
                        r.Outcome = new RunOutcome(int.Parse(parts[1], c), float.Parse(parts[2], c), int.Parse(parts[3], c),
                            ulong.Parse(parts[4], NumberStyles.HexNumber, c), int.Parse(parts[5], c));
                        break;
                    case "frames":
                        expected = int.Parse(parts[1], c);
                        if (expected < 0 || expected > maxFrames)
                        {
                            throw new FormatException(string.Format(c, "{0} frames, more than the {1} allowed", expected, maxFrames));
                        }

                        break;
                    case "=":
                        if (r.Frames.Count == 0)
                        {
                            throw new FormatException("a repeat before the first frame");
                        }

                        var count = int.Parse(parts[1], c);
                        if (count < 0 || count > maxFrames - r.Frames.Count)
                        {
                            throw new FormatException(count < 0 ? "a negative repeat" : string.Format(c, "a repeat past the {0} frames allowed", maxFrames));
                        }

                        for (var i = 0; i < count; i++)
                        {
                            r.Frames.Add(r.Frames[^1]);
                        }

                        break;
                    case "f":
                        if (r.Frames.Count >= maxFrames)
                        {
                            throw new FormatException(string.Format(c, "a frame past the {0} allowed", maxFrames));
                        }

                        var flags = parts[3];
                        var pad = flags.Contains('G', StringComparison.Ordinal);
                        var keys = parts.Length > 4 ? (Engine.ControlButtons)int.Parse(parts[4], NumberStyles.HexNumber, c) : Engine.ControlButtons.None;
                        var (sx, sy) = pad ? (float.Parse(parts[5], c), float.Parse(parts[6], c)) : (0f, 0f);
                        r.Frames.Add(new RecordedInput(float.Parse(parts[1], c), float.Parse(parts[2], c),
                            flags.Contains('H', StringComparison.Ordinal), flags.Contains('P', StringComparison.Ordinal),
                            flags.Contains('R', StringComparison.Ordinal), flags.Contains('X', StringComparison.Ordinal),
                            flags.Contains('B', StringComparison.Ordinal), keys, pad, sx, sy, flags.Contains('Z', StringComparison.Ordinal)));
                        break;
                    default:
                        throw new FormatException("unknown key '" + parts[0] + "'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                throw new InvalidDataException(string.Format(c, "Replay file line {0} cannot be read: {1}", n + 1, e.Message), e);
            }
        }

        if (expected >= 0 && expected != r.Frames.Count)
        {
            throw new InvalidDataException(string.Format(c, "Replay file holds {0} frames, its header says {1}.", r.Frames.Count, expected));
        }

        return r;
    }

    private static void Flag(StringBuilder sb, bool on, char letter)
    {
        if (on)
        {
            sb.Append(letter);
        }
    }

    private static void FlushRepeat(StringBuilder sb, ref int repeat)
    {
        if (repeat > 0)
        {
            sb.Append("= ").Append(repeat.ToString(CultureInfo.InvariantCulture)).Append('\n');
            repeat = 0;
        }
    }
}

/// <summary>How a run ended: the stage reached, the score, the coins of the run, the hash of the ship's path and the frames it took.</summary>
public readonly record struct RunOutcome(int Stage, float Score, int Coins, ulong PathHash, int Frames);
