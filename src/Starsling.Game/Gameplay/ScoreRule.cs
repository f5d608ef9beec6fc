namespace Starsling.Gameplay;

/// <summary>
/// The one rounding rule of scores: a game's score is its whole part (cut toward zero, never rounded up). Every
/// place that shows, stores, sends or compares a score uses it, so the HUD, the continue and result popups, the
/// stored best, the title, the leaderboard and the achievements always agree.
/// </summary>
public static class ScoreRule
{
    /// <summary>The whole score of a game whose raw score is <paramref name="score"/>; 0 for a value that is not a number.</summary>
    public static int Whole(float score)
    {
        if (float.IsNaN(score) || score <= 0f)
        {
            return 0;
        }

        return score >= int.MaxValue ? int.MaxValue : (int)score;
    }
}
