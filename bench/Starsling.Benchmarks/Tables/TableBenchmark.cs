/*
 * Pushes each kind of read through one measuring helper, so all figures share the same warm-up,
 * clock and median rule. The shipped tables are opened by building their managers and loader anew
 * in each call. The large table is generated once as a byte array, and that same array then goes
 * to both readers, which makes their times and allocations comparable. Every workload returns a
 * row count, the shape the helper expects, and the helper discards it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using nietras.SeparatedValues;
using Starsling.Data;
using Starsling.Data.Strings;

namespace Starsling.Benchmarks.Tables;

/// <summary>
/// Reads every game table 1000 times, and a generated 10,000-row block table with our reader and with Sep (the
/// yardstick) into the game's own <see cref="BlockSpec"/>; prints the median times and the bytes allocated per read.
/// </summary>
public static class TableBenchmark
{
    /// <summary>
    /// One read here means a pass over all the listed tables, so the printed time and bytes cover
    /// the whole set and not a single table.
    /// </summary>
    private const int TableReads = 1000;
    private const int BigRows = 10_000;
    /// <summary>
    /// Must stay at 1 or more: the median is taken by index from an array of this length.
    /// </summary>
    private const int BigReads = 40;

    public static void Run()
    {
        var tables = ReadAllTablesTimes();
        Console.WriteLine($"tables_read_ms_p50: {tables.P50:F3}");
        Console.WriteLine($"tables_alloc_bytes_per_read: {tables.Bytes}");

        // Built before either measurement starts, so generating the text counts in neither
        // reader's time nor its bytes.
        var big = MakeBigTable();
        // A new reader is made inside the lambda, so its construction is part of the measured
        // cost.
        var ours = Measure(() => new CSVReader<BlockSpec>("Big", big).ReadCSV()!.Count, BigReads);
        var sep = Measure(() => ReadWithSep(big).Count, BigReads);
        Console.WriteLine($"csv_10k_rows_ms: {ours.P50:F3}");
        Console.WriteLine($"csv_10k_rows_ms_yardstick: {sep.P50:F3}");
        Console.WriteLine($"csv_10k_rows_alloc_bytes: {ours.Bytes}");
        Console.WriteLine($"csv_10k_rows_alloc_bytes_yardstick: {sep.Bytes}");
        // Size of the input itself, a scale against which the two allocation figures can be read.
        Console.WriteLine($"csv_10k_rows_bytes: {big.Length}");
    }

    private static (double P50, long Bytes) ReadAllTablesTimes()
    {
        return Measure(ReadAllTables, TableReads);
    }

    /// <summary>
    /// Makes new manager objects on each call, so no instance is carried from one measured pass to
    /// the next. A table missing from this sum is missing from both printed table figures.
    /// </summary>
    private static int ReadAllTables()
    {
        var count = 0;
        count += new SpecManager<BlockSpec>(BlockSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<ItemSpec>(ItemSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<StageSpec>(StageSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<SkinSpec>(SkinSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<BoosterSpec>(BoosterSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<BGMSpec>(BGMSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<ShopSpec>(ShopSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        count += new SpecManager<AchievementSpec>(AchievementSpecManager.TablePath).GetAllSpecListReadOnly().Count;
        // The string table goes through SpecLoader, unlike the others, which use SpecManager.
        count += new SpecLoader<ConstStringSpec>(ConstStringManager.TablePath).GetAllSpecListReadOnly().Count;
        return count;
    }

    /// <summary>Median milliseconds of <paramref name="runs"/> calls after a warm-up, and the median bytes allocated by one call.</summary>
    private static (double P50, long Bytes) Measure(Func<int> work, int runs)
    {
        // At most 20 unmeasured calls: 20 for both run counts used here, but only 5 if runs were
        // 5.
        for (var i = 0; i < Math.Min(runs, 20); i++)
        {
            work();
        }

        // Both arrays are allocated before the loop, so they add nothing to the bytes counted for
        // a call.
        var times = new double[runs];
        var bytes = new long[runs];
        for (var i = 0; i < runs; i++)
        {
            // Counts this thread's allocations only; memory allocated by other threads during the
            // call would not show. The counter is read outside the timed span on both sides.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The arrays are sorted separately, so the median time and the median bytes may come from
        // different calls.
        Array.Sort(times);
        Array.Sort(bytes);
        // With an even count this is the upper of the two middle values: 40 runs give index 20,
        // the 21st smallest.
        return (times[runs / 2], bytes[runs / 2]);
    }

    /// <summary>
    /// A block table of <see cref="BigRows"/> rows with the real table's columns and its unnamed notes column last,
    /// with some quoted cells, escapes and repeated texts.
    /// </summary>
    private static byte[] MakeBigTable()
    {
        // The fixed seed repeats the same number sequence on each run, so results on one runtime
        // are measured over the same table.
        var random = new Random(1234);
        // The trailing comma makes a 21st column with an empty name; each row below must supply
        // its 21 cells in this order.
        var sb = new StringBuilder("UniqueID,BlockLevel,ScaleMin,ScaleMax,AngleMin,AngleMax,SkillType,SkillCoolTime,RotationSpeedMin,RotationSpeedMax,MovementAngleMin,MovementAngleMax,MovementRangeMin,MovementRangeMax,MovementDurationMin,MovementDurationMax,DestroyScore,BlockIndex,SkillSound,DestroySound,\n");
        string[] skills = ["None", "Flame", "Shooter", "WarpIn", "WarpOut"];
        // The empty entry leaves SkillSound blank where i % 4 is 2 and DestroySound blank where i
        // % 4 is 1.
        string[] sounds = ["Sounds/sfx_skill_flame", "Sounds/sfx_skill_laser_fire", "", "Sounds/sfx_destroy_meteor"];
        for (var i = 0; i < BigRows; i++)
        {
            // The quoted comma and the doubled quotes must be unescaped to stay in one cell. The
            // third form holds a backslash and an n, not a line break, so each record stays on one
            // line.
            var note = (i % 10) switch
            {
                0 => "\"a quoted note, with a comma\"",
                1 => "\"said \"\"hello\"\"\"",
                2 => "two\\nlines",
                _ => "note " + i.ToString(CultureInfo.InvariantCulture),
            };
            // Each minimum is drawn from a range that does not pass its maximum's. For i = 12 the
            // row has UniqueID 13, BlockLevel 3, skill Shooter, cool time 1.5, DestroyScore 17,
            // BlockIndex 2 and the "two\nlines" note.
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1},{1 + i % 10},{random.NextDouble():F2},{1 + random.NextDouble():F2},{-random.Next(90)},{random.Next(360)},")
                .Append(skills[i % skills.Length])
                .Append(CultureInfo.InvariantCulture, $",{(i % 3 == 0 ? "1.5" : "0")},{random.Next(60)},{60 + random.Next(120)},{random.Next(90)},{90 + random.Next(90)},{random.Next(200)},{200 + random.Next(300)},{random.Next(3)},{3 + random.Next(3)},{5 + i % 20},{i % 10},")
                .Append(sounds[i % sounds.Length]).Append(',').Append(sounds[(i + 1) % sounds.Length]).Append(',').Append(note).Append('\n');
        }

        // GetBytes adds no byte order mark, so the data begins directly with the first column
        // name.
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The same table into the same records with Sep (unescaping quotes, trimming, invariant numbers).</summary>
    private static List<BlockSpec> ReadWithSep(byte[] bytes)
    {
        var rows = new List<BlockSpec>();
        // No separator is given, so Sep infers it from the header line.
        using var reader = Sep.Reader(o => o with { Unescape = true, Trim = SepTrim.All, CultureInfo = CultureInfo.InvariantCulture }).From(bytes);
        var h = reader.Header;
        // Column positions are looked up by name once, before the loop, so rows are read by index.
        // The unnamed notes column is not looked up and its text never reaches the records.
        int id = h.IndexOf("UniqueID"), level = h.IndexOf("BlockLevel"), smin = h.IndexOf("ScaleMin"), smax = h.IndexOf("ScaleMax"),
            amin = h.IndexOf("AngleMin"), amax = h.IndexOf("AngleMax"), skill = h.IndexOf("SkillType"), cool = h.IndexOf("SkillCoolTime"),
            rmin = h.IndexOf("RotationSpeedMin"), rmax = h.IndexOf("RotationSpeedMax"), mamin = h.IndexOf("MovementAngleMin"),
            mamax = h.IndexOf("MovementAngleMax"), mmin = h.IndexOf("MovementRangeMin"), mmax = h.IndexOf("MovementRangeMax"),
            dmin = h.IndexOf("MovementDurationMin"), dmax = h.IndexOf("MovementDurationMax"), score = h.IndexOf("DestroyScore"),
            index = h.IndexOf("BlockIndex"), skillSound = h.IndexOf("SkillSound"), destroySound = h.IndexOf("DestroySound");
        foreach (var row in reader)
        {
            // Each cell is parsed straight from the row's characters; strings are made just for
            // the two sound names, and an empty cell becomes null. Enum.Parse throws if a skill
            // name in the generated table is not a member of BlockSkillType.
            rows.Add(new BlockSpec
            {
                UniqueID = row[id].Parse<int>(),
                BlockLevel = row[level].Parse<int>(),
                ScaleMin = row[smin].Parse<float>(),
                ScaleMax = row[smax].Parse<float>(),
                AngleMin = row[amin].Parse<int>(),
                AngleMax = row[amax].Parse<int>(),
                SkillType = Enum.Parse<BlockSkillType>(row[skill].Span),
                SkillCoolTime = row[cool].Parse<float>(),
                RotationSpeedMin = row[rmin].Parse<int>(),
                RotationSpeedMax = row[rmax].Parse<int>(),
                MovementAngleMin = row[mamin].Parse<int>(),
                MovementAngleMax = row[mamax].Parse<int>(),
                MovementRangeMin = row[mmin].Parse<int>(),
                MovementRangeMax = row[mmax].Parse<int>(),
                MovementDurationMin = row[dmin].Parse<int>(),
                MovementDurationMax = row[dmax].Parse<int>(),
                DestroyScore = row[score].Parse<int>(),
                BlockIndex = row[index].Parse<int>(),
                SkillSound = row[skillSound].Span.Length == 0 ? null : row[skillSound].ToString(),
                DestroySound = row[destroySound].Span.Length == 0 ? null : row[destroySound].ToString(),
            });
        }

        return rows;
    }
}
