/*
 * Serves the adventure and timed leaderboards and the achievements of one account over HTTP. Each
 * handler first passes RequireAccount, reads its numbers from the route, asks the store and
 * answers through Envelope; a refusal is thrown as an ApiException with its status. The two
 * writing handlers also confirm through EnsureAccountAsync that the account exists before they
 * store anything. TopAsync turns to a timed board when the query names one, while AroundAsync
 * reads the adventure board only. Nothing is kept between requests here: ranks are worked out per
 * request from the order of the rows and from counts in the store.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Protocol;
using Starsling.Server.Hosting;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>
/// The leaderboard and the achievements of accounts (guests have neither: the game reports them only while
/// signed in). Scores keep the best per player under a plausibility ceiling; lists show display names, never
/// ids. Achievement progress never goes back.
/// </summary>
internal static class LeaderboardEndpoints
{
    /// <summary>
    /// Upper bound passed for the count of both the top and the around routes, so it limits how
    /// many rows one request may ask for.
    /// </summary>
    public const int MaxPage = 100;

    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapPost("/leaderboard/{project}/{id}/score/{score}", context => SubmitAsync(context, services));
        app.MapGet("/leaderboard/{project}/{id}/top/{count}", context => TopAsync(context, services));
        app.MapGet("/leaderboard/{project}/{id}/around/{count}", context => AroundAsync(context, services));
        app.MapPost("/achievement/{project}/{id}/{achievement}/{progress}", context => ReportAchievementAsync(context, services));
        app.MapGet("/achievement/{project}/{id}", context => AchievementsAsync(context, services));
    }

    /// <summary>
    /// Gives back the id from the route once project, subject and kind of id have passed, in that
    /// order; a guest id that gets past the subject check ends in 403. The handlers of RunEndpoints
    /// start with it too, so a change here reaches the run routes as well.
    /// </summary>
    internal static string RequireAccount(HttpContext context)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        RequestContext.RequireSubject(context, id);
        if (!PlayerIds.IsAccountId(id))
        {
            throw new ApiException(StatusCodes.Status403Forbidden, "An account is required.");
        }
        return id;
    }

    private static async Task SubmitAsync(HttpContext context, ServerServices services)
    {
        var id = RequireAccount(context);
        // The plausibility ceiling is the upper bound of the number itself, so an excessive score
        // is meant to stop here, before any store call. Run scores are clamped to the same ceiling
        // instead, in RunEndpoints.BoardScore.
        var score = RequestContext.Number(context, "score", 0, services.Options.MaxPlausibleScore);
        await EnsureAccountAsync(context, services, id);
        // The answer is the value the store returns, which need not be the score just handed in.
        var best = await services.Store.SubmitScoreAsync(id, score, services.NowMs, context.RequestAborted);
        await Envelope.Ok(context, best.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task TopAsync(HttpContext context, ServerServices services)
    {
        var id = RequireAccount(context);
        var count = (int)RequestContext.Number(context, "count", 1, MaxPage);
        // A named board takes another path altogether; an unknown name throws inside TimedBoard
        // before any rows are read.
        if (TimedBoard(context, services) is { } board)
        {
            await TopOfTimedBoardAsync(context, services, id, board, count);
            return;
        }
        var rows = await services.Store.TopScoresAsync(count, context.RequestAborted);
        var page = new LeaderboardPage();
        for (var i = 0; i < rows.Count; i++)
        {
            // Equal scores share a rank and the next lower score skips the places they used: 90,
            // 80, 80, 70 rank 1, 2, 2, 4. This holds only while the rows come best first, starting
            // at the top of the board.
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? page.Entries[i - 1].Rank : i + 1;
            page.Entries.Add(Entry(rows[i], rank, id));
        }
        var own = page.Entries.Find(e => e.IsPlayer);
        // The extra queries run only when the player is not on the page already.
        page.PlayerRank = own?.Rank ?? await PlayerRankAsync(context, services, id);
        await Envelope.Ok(context, JsonSerializer.Serialize(page, ProtocolJson.Default.LeaderboardPage));
    }

    private static async Task AroundAsync(HttpContext context, ServerServices services)
    {
        var id = RequireAccount(context);
        var count = (int)RequestContext.Number(context, "count", 1, MaxPage);
        var rows = await services.Store.ScoresAroundAsync(id, count, context.RequestAborted);
        var page = new LeaderboardPage();
        // RanksAsync reads the first row without checking, so an empty result must not reach it;
        // the client then gets a page without entries.
        if (rows.Count > 0)
        {
            var ranks = await RanksAsync(services.Store, rows, context.RequestAborted);
            for (var i = 0; i < rows.Count; i++)
            {
                var entry = Entry(rows[i], ranks[i], id);
                page.Entries.Add(entry);
                if (entry.IsPlayer)
                {
                    page.PlayerRank = ranks[i];
                }
            }
        }
        await Envelope.Ok(context, JsonSerializer.Serialize(page, ProtocolJson.Default.LeaderboardPage));
    }

    /// <summary>
    /// The ranks of a run of consecutive rows of the board, best first, with two counts whatever its length: the
    /// rows sharing the first row's score rank after the players better than it; the players better than a lower
    /// score of the run are those with at least the first score (a count) and the rows of the run between them.
    /// </summary>
    internal static async Task<int[]> RanksAsync(IGameStore store, IReadOnlyList<ScoreRow> rows, CancellationToken cancellationToken)
    {
        var ranks = new int[rows.Count];
        var first = rows[0].Score;
        var better = await store.CountBetterScoresAsync(first, cancellationToken);
        // Ends as the index of the first row scoring lower than the first one, or as the row count
        // when all are tied.
        var below = 0;
        while (below < rows.Count && rows[below].Score == first)
        {
            ranks[below++] = better + 1;
        }
        // With every row tied the second count is not needed and is skipped.
        if (below < rows.Count)
        {
            // Scores are whole numbers: at least the first score is better than first - 1.
            var atLeastFirst = await store.CountBetterScoresAsync(first - 1, cancellationToken);
            for (var i = below; i < rows.Count; i++)
            {
                // Say 3 players beat 50 and 6 have at least 50, one of them outside the run. The
                // run 50, 50, 40, 40, 30 then ranks 4, 4, 7, 7, 9: the last is 6 + 1 + (4 - 2). A
                // gap in the run would make the later ranks too good.
                ranks[i] = rows[i].Score == rows[i - 1].Score ? ranks[i - 1] : atLeastFirst + 1 + (i - below);
            }
        }
        return ranks;
    }

    /// <summary>
    /// The timed board a request names (<c>?board=timeattack</c>, <c>daily</c> for today's or <c>daily-yyyy-MM-dd</c>),
    /// null for the adventure board (no board named); 400 for any other name.
    /// </summary>
    private static string? TimedBoard(HttpContext context, ServerServices services)
    {
        var values = context.Request.Query["board"];
        if (values.Count == 0)
        {
            return null;
        }
        // A board given more than once becomes the empty name and so ends in the 400 below, rather
        // than one of the values being picked.
        var name = values.Count == 1 ? values[0] ?? string.Empty : string.Empty;
        if (name == RunBoards.TimeAttack)
        {
            return name;
        }
        if (name == RunBoards.Daily)
        {
            // Resolved to the dated name under which RunEndpoints files the day's runs, so the
            // store is asked for a dated board here too.
            return RunEndpoints.DailyBoard(services.Daily.Today().Date);
        }
        // The 11 is the hyphen plus the ten characters of yyyy-MM-dd. The exact parse also refuses
        // days the calendar does not have, so only well-formed board names reach the store.
        if (name.StartsWith(RunBoards.Daily + "-", StringComparison.Ordinal) && name.Length == RunBoards.Daily.Length + 11
            && DateOnly.TryParseExact(name[(RunBoards.Daily.Length + 1)..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return name;
        }
        throw new ApiException(StatusCodes.Status400BadRequest, "Unknown board.");
    }

    /// <summary>The best of a timed board, ranked as the adventure board is; every entry verified, with its run.</summary>
    private static async Task TopOfTimedBoardAsync(HttpContext context, ServerServices services, string id, string board, int count)
    {
        var rows = await services.Store.TopRunScoresAsync(board, count, context.RequestAborted);
        var page = new LeaderboardPage();
        for (var i = 0; i < rows.Count; i++)
        {
            var rank = i > 0 && rows[i].Score == rows[i - 1].Score ? page.Entries[i - 1].Rank : i + 1;
            page.Entries.Add(new LeaderboardEntry
            {
                Rank = rank, DisplayName = rows[i].DisplayName, Score = rows[i].Score, IsPlayer = rows[i].PlayerId == id, Verified = true, Run = rows[i].RunId,
            });
        }
        // A player outside the page is ranked from their own score on this board: with 12 better
        // scores the rank is 13. Without a score there, PlayerRank is left as the new page had it.
        var own = page.Entries.Find(e => e.IsPlayer);
        if (own is not null)
        {
            page.PlayerRank = own.Rank;
        }
        else if (await services.Store.RunScoreAsync(board, id, context.RequestAborted) is { } mine)
        {
            page.PlayerRank = 1 + await services.Store.CountBetterRunScoresAsync(board, mine.Score, context.RequestAborted);
        }
        // Asked whether or not the player is ranked, since a run can still be waiting for its
        // check in either case.
        page.PlayerPending = await services.Store.HasPendingRunAsync(id, board, context.RequestAborted);
        await Envelope.Ok(context, JsonSerializer.Serialize(page, ProtocolJson.Default.LeaderboardPage));
    }

    private static async Task ReportAchievementAsync(HttpContext context, ServerServices services)
    {
        var id = RequireAccount(context);
        var achievement = RequestContext.Id(context, "achievement");
        var text = context.Request.RouteValues["progress"] as string;
        // Allowing only a decimal point refuses signs, exponents and spaces, and the invariant
        // culture fixes the point as separator: 12.5 passes, 1e2 and -1 do not. Both ends, 0 and
        // 100, are accepted.
        if (!RequestContext.IsPlainDecimal(text, fraction: true) || text!.Length > 24
            || !double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var progress)
            || !double.IsFinite(progress) || progress < 0 || progress > 100)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The progress is not a number from 0 to 100.");
        }
        // Comes after the number check, so a malformed progress is refused without a store query.
        await EnsureAccountAsync(context, services, id);
        var outcome = await services.Store.ReportAchievementAsync(id, achievement, progress, services.NowMs, services.Options.MaxAchievementsPerPlayer,
            context.RequestAborted);
        if (!outcome.Stored)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "Too many achievements.");
        }
        // Reports the progress the store holds after the call, so the client can take it over even
        // where it differs from what was sent.
        await Envelope.Ok(context, outcome.Progress.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task AchievementsAsync(HttpContext context, ServerServices services)
    {
        var id = RequireAccount(context);
        var rows = await services.Store.AchievementsAsync(id, context.RequestAborted);
        var list = new AchievementList();
        foreach (var row in rows)
        {
            // Completion is not read from the row but derived here: 100 counts as completed, 99.9
            // does not.
            list.Achievements.Add(new AchievementState { Id = row.AchievementId, Progress = row.Progress, Completed = row.Progress >= 100 });
        }
        await Envelope.Ok(context, JsonSerializer.Serialize(list, ProtocolJson.Default.AchievementList));
    }

    /// <summary>
    /// Asks the store for the account, with 404 if there is none. Only the writing handlers call
    /// it; the reading ones answer from whatever rows they find.
    /// </summary>
    private static async Task EnsureAccountAsync(HttpContext context, ServerServices services, string id)
    {
        if (await services.Store.FindAccountAsync(id, context.RequestAborted) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "No account for this id.");
        }
    }

    private static async Task<int> PlayerRankAsync(HttpContext context, ServerServices services, string id)
    {
        // A neighbourhood of 0 is used to fetch just the player's own row. No row gives rank 0,
        // which stands for unranked because real ranks start at 1.
        var own = await services.Store.ScoresAroundAsync(id, 0, context.RequestAborted);
        return own.Count == 0 ? 0 : 1 + await services.Store.CountBetterScoresAsync(own[0].Score, context.RequestAborted);
    }

    /// <summary>
    /// The player's id is only compared, never copied into the entry, which keeps ids out of the
    /// answer. Verified and Run are set for timed boards alone.
    /// </summary>
    private static LeaderboardEntry Entry(ScoreRow row, int rank, string playerId)
    {
        return new LeaderboardEntry { Rank = rank, DisplayName = row.DisplayName, Score = row.Score, IsPlayer = row.PlayerId == playerId };
    }
}
