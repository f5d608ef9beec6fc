using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.UI;
using Starsling.Services.Runs;

namespace Starsling.UI.Popups;

/// <summary>
/// The result's line about a timed run's check: "checking your run…" while the server has it, then the verified
/// score (and rank), or that it could not be verified; kept on the device while offline; the sign-in hint for a
/// guest. Hidden after an adventure run. It follows the run's state every frame and sets its text only on a change.
/// </summary>
public sealed class RunCheckLine : Component, IUpdatable
{
    private UILabel? label;
    private (RunStanding State, long Score, int Rank, bool Practice)? shown;

    /// <summary>The text shown, empty when hidden.</summary>
    public string Text => label?.Text ?? string.Empty;

    /// <summary>Adds the line to a result window at <paramref name="y"/>.</summary>
    internal static RunCheckLine Build(GameObject window, float y)
    {
        var text = UIKit.Label(window, "RunCheckLabel", string.Empty, 0f, y, 860f, 60f, 36, depth: 6, color: UIKit.Pale);
        text.MaxLineCount = 2;
        var line = text.GameObject.AddComponent<RunCheckLine>();
        line.label = text;
        return line;
    }

    /// <summary>The line for <paramref name="run"/>; empty for none.</summary>
    public static string TextFor(RunSubmission? run) => run switch
    {
        null => string.Empty,
        { State: RunStanding.NeedsAccount } => GameServices.Text(ConstStringEnum.UI_Run_NeedsAccount),
        { State: RunStanding.Waiting } => GameServices.Text(ConstStringEnum.UI_Run_Waiting),
        { State: RunStanding.Pending } => GameServices.Text(ConstStringEnum.UI_Run_Checking),
        { State: RunStanding.Refused } => GameServices.Text(ConstStringEnum.UI_Run_Refused),
        { Practice: true } => GameServices.Format(ConstStringEnum.UI_Run_Practice, run.Score),
        { Rank: > 0 } => GameServices.Format(ConstStringEnum.UI_Run_VerifiedRank, run.Score, run.Rank),
        _ => GameServices.Format(ConstStringEnum.UI_Run_Verified, run.Score),
    };

    public void Update()
    {
        var run = RunSubmitter.Exists ? RunSubmitter.Instance?.Current : null;
        (RunStanding, long, int, bool)? now = run is null ? null : (run.State, run.Score, run.Rank, run.Practice);
        if (label is null || now == shown)
        {
            return;
        }

        shown = now;
        label.SetText(TextFor(run));
    }
}
