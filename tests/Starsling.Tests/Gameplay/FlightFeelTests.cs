/*
 * Measures launches, falls and resting of the real ship in a small physics scene and compares them
 * with fixed ranges and with the table in the feel notes. FeelWorld builds the scene and advances
 * it one fixed step per call; Launch and Fall count those steps and turn them into game seconds,
 * so results do not depend on the speed of the machine. ReadTable takes the expected rows from the
 * document, which FindRepoFile looks up from the build folder or the source path. A change to the
 * physics constants therefore needs the table updated with it.
 */
using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Gameplay.Field;
using Starsling.Tests.Core;
using Xunit.Abstractions;
using Starsling.Core.Config;

namespace Starsling.Tests.Gameplay;

/// <summary>
/// The flight's feel against the table in docs/PHYSICS-FEEL.md: a ship launched straight up from rest at the
/// centre of a start area (a trigger of the play field's radius) is measured in the real physics world.
/// </summary>
public sealed class FlightFeelTests
{
    private readonly ITestOutputHelper output;

    public FlightFeelTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_launch_table_in_the_feel_notes_matches_the_physics()
    {
        var rows = ReadTable();
        // Without this check a table that was not found or parsed would give no rows, and the loop
        // would pass without testing anything.
        Assert.True(rows.Count >= 5, "the launch table has too few rows");
        foreach (var (power, height, seconds) in rows)
        {
            var (h, t) = Launch(power);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {power} | {h:F0} | {t:F2} |"));
            // The tolerance is 2 percent plus 2 units, so a documented height of 1000 accepts 978
            // to 1022. The fixed part keeps low launches from getting too narrow a range.
            Assert.InRange(h, height * 0.98f - 2f, height * 1.02f + 2f);
            Assert.InRange(t, seconds - 0.025f, seconds + 0.025f);
        }
    }

    [Fact]
    public void A_full_launch_climbs_a_pattern_and_a_half_in_about_a_second_and_the_weakest_leaves_the_start_area()
    {
        var (full, fullTime) = Launch(Constants.ShootingPowerMax);
        Assert.InRange(full, 1800f, 2000f);
        Assert.InRange(fullTime, 1.1f, 1.3f);
        var (weak, _) = Launch(Constants.ShootingPowerMin);
        Assert.True(weak > PlayField.StartAreaRadius + 60f, $"power 20 reaches only {weak}");
    }

    [Fact]
    public void A_ship_falling_from_its_apex_leaves_the_view_in_about_a_second()
    {
        // Adding the collider radius measures until the whole circle of the ship has passed the
        // edge, not just its centre.
        var t = Fall(Constants.UFOPositionHeight + Constants.UFOColliderRadius);
        Assert.InRange(t, 0.9f, 1.15f);
    }

    [Fact]
    public void A_ship_resting_in_the_start_area_wanders_and_settles_within_the_wander_radius()
    {
        using var world = new FeelWorld();
        var ufo = world.Ufo;
        var maxDistance = 0f;
        for (var i = 0; i < 300; i++)
        {
            world.Step();
            maxDistance = MathF.Max(maxDistance, ufo.Position.Length());
        }

        Assert.True(ufo.IsInStartArea);
        // The lower bound proves that the ship moved at all; without it a ship that never stirs
        // would pass the other checks.
        Assert.True(maxDistance > 5f, "the ship never wandered");
        Assert.True(maxDistance <= UFO.StartAreaBorderRadius, $"the ship drifted {maxDistance} from the centre");
        Assert.True(ufo.Velocity.Length() <= ufo.ExitVelocity, $"the ship still moves at {ufo.Velocity.Length()}");
    }

    [Fact]
    public void A_ship_pushed_slowly_out_of_the_wander_radius_is_brought_back_and_pushed_again()
    {
        using var world = new FeelWorld();
        var ufo = world.Ufo;
        world.Step(10);
        // The ship is set 130 units up, outside the wander radius, at a speed of only 0.1. One
        // step must put it back on the radius, and two more must show a fresh push above the exit
        // velocity.
        ufo.Rb2D!.Position = new Vector2(0f, 130f);
        ufo.Rb2D.Velocity = new Vector2(0f, 0.1f);
        world.Step();
        Assert.Equal(UFO.StartAreaBorderRadius, ufo.Position.Length(), 1f);
        world.Step(2);
        Assert.True(ufo.Velocity.Length() > ufo.ExitVelocity, "no new wander push after the return");
    }

    /// <summary>Apex height above the launch point and the game time it takes, for a straight-up launch.</summary>
    internal static (float Height, float Seconds) Launch(float power)
    {
        using var world = new FeelWorld();
        var ufo = world.Ufo;
        // The start height is read after these steps, so any wandering in the start area is not
        // counted as climb.
        world.Step(5);
        var y0 = ufo.Position.Y;
        ufo.AddForce(Vector2.UnitY, power, false);
        var steps = 0;
        var apex = y0;
        var apexStep = 0;
        while (steps < 500)
        {
            world.Step();
            steps++;
            // Only a new highest point moves apexStep, so the falling step that ends the loop adds
            // no time. A step without gain ends the loop only if the ship is already falling; 500
            // steps are the limit otherwise.
            if (ufo.Position.Y > apex)
            {
                apex = ufo.Position.Y;
                apexStep = steps;
            }
            else if (ufo.Velocity.Y < 0f)
            {
                break;
            }
        }

        return (apex - y0, apexStep * Constants.FixedStepSeconds);
    }

    /// <summary>Game seconds a ship at rest in flight needs to fall <paramref name="distance"/> units.</summary>
    internal static float Fall(float distance)
    {
        using var world = new FeelWorld(startArea: false);
        var ufo = world.Ufo;
        ufo.Rb2D!.Position = new Vector2(0f, 5000f);
        // No launch happens here, so the gravity and drag of flight are set by hand before the
        // ship is let go.
        ufo.Rb2D.GravityScale = Constants.GravitySensivity;
        ufo.Rb2D.LinearDrag = Constants.FlightLinearDrag;
        ufo.Rb2D.Velocity = Vector2.Zero;
        var steps = 0;
        while (5000f - ufo.Position.Y < distance && steps < 1000)
        {
            world.Step();
            steps++;
        }

        // The loop stops at the first step at or past the distance, so the time is rounded up to a
        // whole step. A ship that never gets there returns 1000 steps' worth.
        return steps * Constants.FixedStepSeconds;
    }

    private static List<(float Power, float Height, float Seconds)> ReadTable()
    {
        var doc = File.ReadAllLines(FindRepoFile("docs", "PHYSICS-FEEL.md"));
        var rows = new List<(float, float, float)>();
        var inTable = false;
        foreach (var line in doc)
        {
            if (line.StartsWith("| Power", StringComparison.Ordinal))
            {
                inTable = true;
                continue;
            }

            if (!inTable)
            {
                continue;
            }

            // The table ends at the first line after its header that does not start with a pipe,
            // so later tables are not read.
            if (!line.StartsWith('|'))
            {
                break;
            }

            var cells = line.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // A row such as "| 60 | 950 | 0.9 |" splits into three cells. The dashed line under
            // the header fails the number parse and is skipped, but a row with a numeric power and
            // an unreadable height or time throws. An empty cell is dropped, which shifts those
            // after it.
            if (cells.Length >= 3 && float.TryParse(cells[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var p))
            {
                rows.Add((p, float.Parse(cells[1], CultureInfo.InvariantCulture), float.Parse(cells[2], CultureInfo.InvariantCulture)));
            }
        }

        return rows;
    }

    private static string FindRepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        // Builds moved out of the tree (STARSLING_BUILD_DIR) find the checkout through the sources' path.
        var here = new DirectoryInfo(Path.GetDirectoryName(ThisFile())!);
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(new[] { dir.FullName }.Concat(parts).ToArray());
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException(string.Join('/', parts));
    }

    /// <summary>
    /// Must be called without an argument: the compiler then fills in the path of this source file.
    /// </summary>
    private static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;

    /// <summary>A scene with the real ship prefab resting on a start area trigger at the origin, stepped one physics step at a time.</summary>
    private sealed class FeelWorld : IDisposable
    {
        private readonly Scene scene = new(new ManualClock());

        public FeelWorld(bool startArea = true)
        {
            // Step passes RunFrame the same length, so each frame holds exactly one physics step
            // and steps can be counted as time.
            scene.Time.FixedDeltaTime = Constants.FixedStepSeconds;
            UFOPrefab.Register();
            if (startArea)
            {
                var area = new GameObject(scene, "StartArea");
                var trigger = area.AddComponent<CircleCollider2D>();
                trigger.Radius = PlayField.StartAreaRadius;
                trigger.IsTrigger = true;
            }

            var go = Prefabs.Instantiate(ClientConstants.UFOPath)!;
            Ufo = go.GetComponent<UFO>()!;
            Ufo.Initialize(0);
            Ufo.UFOCollider!.Enabled = true;
        }

        public UFO Ufo { get; }

        public void Step(int count = 1)
        {
            for (var i = 0; i < count; i++)
            {
                scene.RunFrame(Constants.FixedStepSeconds);
            }
        }

        public void Dispose()
        {
            // The active scene is static, so it is reset as well, or the next test would start
            // with this one still set.
            scene.Clear();
            Scene.SetActive(null);
        }
    }
}
