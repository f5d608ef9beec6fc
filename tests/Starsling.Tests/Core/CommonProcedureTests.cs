/*
 * Exercises the static CommonProcedure helpers for activation, reparenting, prefab instancing,
 * tinting and hex colour parsing. Every test gets a new Scene from the field initialisers, and the
 * constructor starts a log capture that fills the shared list until Dispose ends it. Prefabs are
 * registered through RegisterHolder or inline, always before the helper that loads them is called.
 * The failure tests compare both the returned null and the captured entries, because the helpers
 * report failed loads through the log rather than by throwing.
 */
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Core;

public sealed class CommonProcedureTests : IDisposable
{
    private readonly Scene scene = new(new ManualClock());
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each one its own path
    /// prefix and registrations in the static Prefabs table cannot collide.
    /// </summary>
    private readonly string prefix = "Tests/CommonProcedure/" + Guid.NewGuid().ToString("N") + "/";
    private readonly List<(LogLevel Level, string Text)> lines = new();
    private readonly IDisposable capture;

    public CommonProcedureTests() => capture = Log.CaptureOnThisThread(lines);

    public void Dispose() => capture.Dispose();

    private sealed class Counter : Component
    {
        /// <summary>
        /// Rises on each change from inactive to active, which makes a needless toggle visible as
        /// an extra count.
        /// </summary>
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Starts white so that a tint the colouring pass skipped can be told from one it painted red.
    /// </summary>
    private sealed class Tint : Component, ITintable
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// No registered prefab carries this component, so asking for it reaches the
    /// component-not-found path even though the prefab itself loads.
    /// </summary>
    private sealed class Missing : Component
    {
    }

    /// <summary>
    /// Registers a prefab whose root has a Counter and a scale of 3, with a tinted child, and
    /// returns the full path to load it by. The unusual scale lets a caller see that the copy keeps
    /// its own.
    /// </summary>
    private string RegisterHolder(string name)
    {
        var path = prefix + name;
        Prefabs.Register(path, go =>
        {
            go.AddComponent<Counter>();
            go.Transform.LocalScale = new Vector3(3f);
            // The child is created in the scene of the object being built, so the whole hierarchy
            // stays together whichever scene that is.
            var child = new GameObject(go.Scene, "child");
            child.Transform.SetParent(go.Transform, worldPositionStays: false);
            child.AddComponent<Tint>();
        });
        return path;
    }

    private static Quaternion Z(float degrees) => AngleMath.FromZDegrees(degrees);

    [Fact]
    public void SetActive_changes_only_a_differing_flag()
    {
        var counter = new GameObject("g").AddComponent<Counter>();
        // The object starts active, so adding the component has already counted one enable and
        // this call must add none.
        CommonProcedure.SetActive(counter.GameObject, true);
        Assert.Equal(1, counter.Enables);
        CommonProcedure.SetActive(counter.GameObject, false);
        CommonProcedure.SetActive(counter.GameObject, true);
        Assert.Equal(2, counter.Enables);
        // No assertion is needed here: a null object must be ignored, and an exception would fail
        // the test.
        CommonProcedure.SetActive(null, true);
    }

    [Fact]
    public void The_three_reparentings()
    {
        // Offset, rotation and scale are all non-trivial, so keeping world values and keeping
        // local values give different numbers below.
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalRotation = Z(30);
        parent.Transform.LocalScale = new Vector3(2f);

        GameObject Child()
        {
            var c = new GameObject("child");
            c.Transform.LocalPosition = new Vector3(7, 8, 0);
            c.Transform.LocalRotation = Z(10);
            c.Transform.LocalScale = new Vector3(1.5f);
            return c;
        }

        // No parent: only the rotation is reset.
        var alone = Child();
        CommonProcedure.SetParent(null, alone);
        Assert.Equal(new Vector3(7, 8, 0), alone.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f), alone.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, alone.Transform.LocalRotation);

        // Without rotation: at the parent's origin, local scale kept, rotation as the move left it.
        var kept = Child();
        CommonProcedure.SetParentWithoutRotation(parent, kept);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        Assert.Equal(Vector3.Zero, kept.Transform.LocalPosition);
        // Keeping the world scale under a parent scaled by 2 would have given 0.75, so 1.5 shows
        // that the local value was restored.
        Assert.Equal(new Vector3(1.5f), kept.Transform.LocalScale);
        // The move keeps the world angle of 10° under a parent at 30°, so the local angle is 10 -
        // 30 = -20, which reads as 340.
        Assert.Equal(340f, kept.Transform.LocalAngleZ, 3); // -20°

        var reset = Child();
        CommonProcedure.SetParent(parent, reset);
        Assert.Equal(Vector3.Zero, reset.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, reset.Transform.LocalRotation);

        // Merged: world rotation after the move (10°) times the parent's (30°).
        var merged = Child();
        CommonProcedure.SetParentWithMergedRotation(parent, merged);
        // Both turns are about Z, so they add up to 10 + 30 = 40. That is the local angle; under
        // the 30° parent the child stands at 70° in the world.
        Assert.Equal(40f, merged.Transform.LocalAngleZ, 3);
    }

    [Fact]
    public void A_missing_path_logs_one_notice_and_touches_no_parent()
    {
        var parent = new GameObject("parent");
        var path = prefix + "Nothing";
        Assert.Null(CommonProcedure.CreateInstance<Counter>(path));
        // Comparing the whole list also proves that the typed overload adds no component message
        // when the load itself failed.
        Assert.Equal(new[] { (LogLevel.Notice, "Failed to load resource : '" + path + "'") }, lines);

        lines.Clear();
        Assert.Null(CommonProcedure.CreateInstanceUnder<Counter>(parent, path));
        Assert.Single(lines);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(CommonProcedure.CreateInstance(path));
    }

    [Fact]
    public void A_failing_prefab_logs_the_exception_line_then_the_notice()
    {
        var path = prefix + "Broken";
        // The builder's exception must not reach the caller: the load returns null and leaves two
        // entries, the first with the bare path and the second with it in quotes.
        Prefabs.Register(path, _ => throw new InvalidDataException("bad prefab"));
        Assert.Null(CommonProcedure.CreateInstance(path));
        Assert.Equal(
            new[]
            {
                (LogLevel.Exception, "Failed to load resource : " + path),
                (LogLevel.Notice, "Failed to load resource : '" + path + "'"),
            },
            lines);
    }

    [Fact]
    public void A_copy_without_the_component_logs_and_is_not_left_in_the_scene()
    {
        var path = RegisterHolder("NoComponent");
        var roots = scene.Roots.Count;
        Assert.Null(CommonProcedure.CreateInstance<Missing>(path));
        Assert.Equal((LogLevel.Notice, "Failed to find component"), Assert.Single(lines));
        // A frame runs before counting so that a destroy deferred to the frame has taken effect.
        scene.RunFrame(0.02f);
        Assert.Equal(roots, scene.Roots.Count);
    }

    [Fact]
    public void CreateInstanceUnder_places_an_active_copy_at_the_parent_origin()
    {
        var path = RegisterHolder("Holder");
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);
        parent.Transform.LocalRotation = Z(45);
        var made = CommonProcedure.CreateInstanceUnder<Counter>(parent, path);

        Assert.NotNull(made);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.True(made.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, made.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, made.Transform.LocalRotation);
        // The scale of 3 comes from the prefab, so placing the copy resets position and rotation
        // but not scale.
        Assert.Equal(3f, made.Transform.LocalScale.X, 4);
        Assert.Empty(lines);

        // Untyped: keeps the world placement it was made with.
        var plain = CommonProcedure.CreateInstanceUnder(parent, path);
        // The parent stands at (5, 5, 0), so staying at the world origin means this copy's local
        // position is not zero, unlike the typed one above.
        Assert.Equal(Vector3.Zero, plain!.Transform.Position);
    }

    [Fact]
    public void LoadResource_reads_the_prefab_without_a_copy_and_logs_an_error_on_failure()
    {
        var path = RegisterHolder("Readable");
        var roots = scene.Roots.Count;
        Assert.NotNull(CommonProcedure.LoadResource<Counter>(path));
        Assert.Equal(roots, scene.Roots.Count);

        // A prefab lacking the component and an absent path give the same message, and at Error
        // level, where CreateInstance logs a Notice.
        Assert.Null(CommonProcedure.LoadResource<Missing>(path));
        Assert.Null(CommonProcedure.LoadResource<Counter>(prefix + "Absent"));
        Assert.Equal(
            new[]
            {
                (LogLevel.Error, "Failed to load resource : '" + path + "'"),
                (LogLevel.Error, "Failed to load resource : '" + prefix + "Absent'"),
            },
            lines);
    }

    [Fact]
    public void SetColor_tints_the_object_and_its_active_children()
    {
        var root = new GameObject("root");
        var own = root.AddComponent<Tint>();
        var on = new GameObject("on");
        on.Transform.SetParent(root.Transform);
        var onTint = on.AddComponent<Tint>();
        var off = new GameObject("off");
        off.Transform.SetParent(root.Transform);
        var offTint = off.AddComponent<Tint>();
        // Switched off before the call, so the colouring must pass it by and leave its default
        // white.
        off.SetActive(false);

        CommonProcedure.SetColor(root, Color.Red);
        Assert.Equal(Color.Red, own.Color);
        Assert.Equal(Color.Red, onTint.Color);
        Assert.Equal(Color.White, offTint.Color);
    }

    /// <summary>
    /// Each pair of digits is one channel divided by 255, with alpha fixed at 1: "848b8f" splits
    /// into 0x84 = 132, 0x8b = 139 and 0x8f = 143. Letter case makes no difference.
    /// </summary>
    [Theory]
    [InlineData("848b8f", 132, 139, 143)]
    [InlineData("848B8F", 132, 139, 143)]
    [InlineData("000000", 0, 0, 0)]
    [InlineData("ffFFff", 255, 255, 255)]
    public void GetColorFromHex_reads_six_digits(string hex, int r, int g, int b)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), CommonProcedure.GetColorFromHex(hex));
    }

    [Theory]
    [InlineData("#848b8f")]
    [InlineData("848b8")]
    [InlineData("")]
    [InlineData(null)]
    public void GetColorFromHex_rejects_other_lengths_with_the_fixed_message(string? hex)
    {
        var e = Assert.Throws<ArgumentException>(() => CommonProcedure.GetColorFromHex(hex!));
        // ArgumentException appends the parameter name to Message when it is given one, so exact
        // equality also requires throwing without it. The text says that the input must have six
        // digits.
        Assert.Equal("입력 문자열은 반드시 6자리여야 합니다.", e.Message);
    }

    /// <summary>
    /// All three have six characters, so they pass the length check and fail on their digits. The
    /// leading space matters because NumberStyles.HexNumber would accept it.
    /// </summary>
    [Theory]
    [InlineData("84zz8f")]
    [InlineData("-1ffff")]
    [InlineData(" 1ffff")]
    public void GetColorFromHex_rejects_non_hex_digits(string hex)
    {
        Assert.Throws<FormatException>(() => CommonProcedure.GetColorFromHex(hex));
    }
}
