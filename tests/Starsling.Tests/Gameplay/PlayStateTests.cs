/*
 * Checks PlayState without a scene, from a table whose rows give the flags before, one action, the
 * flags after and the events raised. The theory sets up the first flags with Arrange, subscribes
 * to the three change events, runs the action through Apply and compares both results as text.
 * Arrange comes before the subscriptions, so events raised during the set-up are not counted. Word
 * order in a row matters, because Flags writes the words in one fixed order and the strings are
 * compared exactly.
 */
using Starsling.Gameplay;

namespace Starsling.Tests.Gameplay;

/// <summary>The play's state on its own: every transition from a given state, the flags after it and the changed events it raised.</summary>
public sealed class PlayStateTests
{
    // Flags are written as the words of those that are on, in this order: playing paused warping fever freeze magnet.
    // Events as "fever+", "freeze-" … in the order raised.
    public static TheoryData<string, string, string, string> Transitions => new()
    {
        { "", "begin", "playing", "" },
        { "playing", "pause", "playing paused", "" },
        { "playing paused", "resume", "playing paused", "" },
        { "playing paused", "end-count", "playing", "" },
        { "paused", "resume", "", "" },
        { "playing", "warp", "playing warping", "" },
        { "playing warping", "unwarp", "playing", "" },
        { "playing", "fever", "playing fever", "fever+" },
        { "playing fever", "fever", "playing fever", "" },
        { "playing fever", "unfever", "playing", "fever-" },
        { "playing", "unfever", "playing", "" },
        { "playing", "freeze", "playing freeze", "freeze+" },
        { "playing freeze", "freeze", "playing freeze", "" },
        { "playing", "magnet", "playing magnet", "magnet+" },
        { "playing fever freeze magnet", "stop", "", "fever- freeze- magnet-" },
        { "playing paused", "stop", "paused", "" },
        { "paused warping fever", "reset", "", "fever-" },
        { "freeze magnet", "reset", "freeze magnet", "" },
    };

    /// <summary>
    /// Some rows hold rules that are easy to break: resume during a play leaves the pause on until
    /// end-count, while without a play it clears the pause at once. Stop ends fever, freeze and
    /// magnet but keeps a pause; reset clears pause, warp and fever but leaves freeze and magnet
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_transition_sets_the_flags_and_raises_each_change_once(string from, string action, string to, string events)
    {
        var state = new PlayState();
        Arrange(state, from);
        var raised = new List<string>();
        state.FeverChanged += on => raised.Add(on ? "fever+" : "fever-");
        state.FreezeChanged += on => raised.Add(on ? "freeze+" : "freeze-");
        state.MagnetChanged += on => raised.Add(on ? "magnet+" : "magnet-");

        var countShown = Apply(state, action);

        Assert.Equal(to, Flags(state));
        Assert.Equal(events, string.Join(' ', raised));
        if (action == "resume")
        {
            // The count after a resume is shown only during a play.
            Assert.Equal(from.Contains("playing", StringComparison.Ordinal), countShown);
        }
    }

    [Fact]
    public void The_magnet_keeps_the_length_it_began_with()
    {
        var state = new PlayState();
        state.SetMagnet(true, 5f);
        // The magnet is already on, so the 9 is ignored. A new length is taken only after
        // SetMagnet(false) has ended the running one.
        state.SetMagnet(true, 9f);
        Assert.Equal(5f, state.MagnetSeconds);
        state.SetMagnet(false);
        state.SetMagnet(true, 9f);
        Assert.Equal(9f, state.MagnetSeconds);
    }

    /// <summary>
    /// Reaches the starting flags through the state's own transitions, one call for each word.
    /// Removing empty entries matters for rows that start with no flags, which would otherwise give
    /// one empty word and throw.
    /// </summary>
    private static void Arrange(PlayState state, string flags)
    {
        var on = flags.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var flag in on)
        {
            switch (flag)
            {
                case "playing": state.Begin(); break;
                case "paused": state.Pause(); break;
                case "warping": state.SetWarping(true); break;
                case "fever": state.SetFever(true); break;
                case "freeze": state.SetFreeze(true); break;
                case "magnet": state.SetMagnet(true, 5f); break;
                default: throw new ArgumentException(flag);
            }
        }

        // Guards the table itself: "fever playing" would set both flags but read back as "playing
        // fever" and fail here, before the action runs.
        Assert.Equal(flags, Flags(state));
    }

    /// <summary>
    /// Returns what Resume returned, and false for the other actions, which is a filler the theory
    /// does not check. An unknown word throws, so a typing error in the table cannot pass as an
    /// action without effect.
    /// </summary>
    private static bool Apply(PlayState state, string action)
    {
        switch (action)
        {
            case "begin": state.Begin(); break;
            case "pause": state.Pause(); break;
            case "resume": return state.Resume();
            case "end-count": state.EndResumeCount(); break;
            case "warp": state.SetWarping(true); break;
            case "unwarp": state.SetWarping(false); break;
            case "fever": state.SetFever(true); break;
            case "unfever": state.SetFever(false); break;
            case "freeze": state.SetFreeze(true); break;
            case "magnet": state.SetMagnet(true, 5f); break;
            case "stop": state.Stop(); break;
            case "reset": state.ResetForPlay(); break;
            default: throw new ArgumentException(action);
        }

        return false;
    }

    /// <summary>
    /// This order is the one the table's rows must use. With playing and magnet on, the result is
    /// "playing magnet"; with nothing on it is empty, as in the rows that end with no flags.
    /// </summary>
    private static string Flags(PlayState state)
    {
        var on = new List<string>();
        if (state.IsPlaying) on.Add("playing");
        if (state.IsPaused) on.Add("paused");
        if (state.IsWarping) on.Add("warping");
        if (state.IsFever) on.Add("fever");
        if (state.IsFreeze) on.Add("freeze");
        if (state.IsMagnet) on.Add("magnet");
        return string.Join(' ', on);
    }
}
