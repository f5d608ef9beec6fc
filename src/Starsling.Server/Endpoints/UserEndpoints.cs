/*
 * Serves a player's record over HTTP, each handler first checking the route values and that the
 * token's subject is the id in the path. The fetch reads the row and opens a write only when the
 * row is missing or needs a touch. Upload, skin and booster requests pass a small change function
 * to ChangeRecordAsync, which checks the user index and stores the result through WriteUserAsync.
 * Ad reports go straight to RecordAdAsync and do not touch the record here. Failures leave as
 * ApiException, which ErrorHandling turns into the envelope.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Starsling.Protocol;
using Starsling.Server.Hosting;
using Starsling.Server.Records;
using Starsling.Server.Storage;

namespace Starsling.Server.Endpoints;

/// <summary>The player record: fetch (made at the first fetch of an unseen id), whole upload, skins, boosters, watched ads.</summary>
internal static class UserEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapGet("/user/{project}/{id}/{before}/{market}/{uuid}", context => GetAsync(context, services));
        // The POST patterns have 4, 6, 7 and 5 segments in this order, so none can match another's
        // address; the fetch also has 6 but is a GET. A new route must keep them distinguishable.
        app.MapPost("/user/{project}/{id}/{index}", context => UploadAsync(context, services));
        app.MapPost("/user/{project}/{id}/addskin/{index}/{skin}", context => AddSkinAsync(context, services));
        app.MapPost("/user/{project}/{id}/setbooster/{index}/{type}/{level}", context => SetBoosterAsync(context, services));
        app.MapPost("/user/{project}/{id}/{adsType}/{isReward}", context => AdsFinishedAsync(context, services));
    }

    private static async Task GetAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var (subject, session) = RequestContext.Caller(context);
        var id = RequestContext.Id(context, "id");
        if (subject != id)
        {
            throw new ApiException(StatusCodes.Status403Forbidden, "The token does not belong to this id.");
        }
        var beforeText = context.Request.RouteValues["before"] as string;
        // The NoId placeholder stands for no earlier id and becomes null, which skips the switch
        // recording at the end.
        var before = beforeText == ApiPaths.NoId ? null : RequestContext.Id(context, "before");
        // The result is dropped: the market is read with the bounds 0 and 1000 but has no
        // influence on the record.
        RequestContext.Number(context, "market", 0, 1000);
        var device = RequestContext.Id(context, "uuid");
        var now = services.Clock.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();

        var row = await services.Store.FindUserAsync(id, context.RequestAborted);
        string json;
        if (row is not null && !RecordRules.NeedsTouch(row, session, device, nowMs))
        {
            json = row.RecordJson;
        }
        else
        {
            // The row read above may be out of date by now, so the callback decides again from the
            // row it is handed and repeats both checks.
            json = await services.Store.WriteUserAsync(id, current =>
            {
                if (current is null)
                {
                    // The index is known only when the store calls Insert, so the JSON cannot be
                    // returned from here. The empty result marks this case for the read-back after
                    // the write.
                    return new UserChange<string>(string.Empty, Insert: index =>
                    {
                        var created = RecordRules.NewRecord(index, now);
                        return new UserRowUpdate(UserDataJson.Write(created), nowMs, session, device);
                    });
                }
                // Another request may have refreshed the row since the first read; then its JSON
                // is returned and nothing is written.
                if (!RecordRules.NeedsTouch(current, session, device, nowMs))
                {
                    return new UserChange<string>(current.RecordJson);
                }
                // A new session changes the record itself, so it is parsed, touched and serialised
                // again. Within the same session the stored text is kept and only the time,
                // session and device beside it are written.
                var record = current.SessionId == session ? null : RecordRules.Touch(current, UserDataJson.Parse(current.RecordJson), session, null);
                var text = record is null ? current.RecordJson : UserDataJson.Write(record);
                return new UserChange<string>(text, new UserRowUpdate(text, nowMs, session, device));
            }, context.RequestAborted);
            if (json.Length == 0)
            {
                // Made just now: read back what was stored.
                json = (await services.Store.FindUserAsync(id, context.RequestAborted))?.RecordJson
                    ?? throw new StoreUnavailableException("The new record could not be read back.");
            }
        }
        // Switches are rare (a sign-in or a sign-out); one id recording many is a loop, and the fetch still answers.
        if (before is not null && before != id
            && await services.Limits.TryTakeAsync("identity_switch", id, services.Options.IdentitySwitchesPerMinute, context.RequestAborted))
        {
            // The limiter is the last operand of the condition, so a fetch without a change of id
            // takes nothing from the allowance.
            await services.Store.RecordIdentitySwitchAsync(before, id, nowMs, services.Options.MaxIdentitySwitchesPerId, context.RequestAborted);
        }
        await Envelope.Ok(context, json);
    }

    private static async Task UploadAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        var session = RequestContext.RequireSubject(context, id);
        var index = (int)RequestContext.Number(context, "index", 0, int.MaxValue);
        var body = await RequestContext.BodyAsync(context);
        UserData uploaded;
        try
        {
            uploaded = UserDataJson.Parse(body, out var knownMembers);
            // This ApiException is not a FormatException, so it passes the catch below with its
            // own message.
            if (knownMembers == 0)
            {
                // An object with none of the record's members would store a record of defaults: a lost record.
                throw new ApiException(StatusCodes.Status400BadRequest, "The body holds none of the record's members.");
            }
        }
        catch (FormatException e)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The body is not a record: " + e.Message);
        }
        // Validate returns null for an acceptable record and otherwise the text sent to the
        // caller.
        if (services.Rules.Validate(uploaded) is { } problem)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, problem);
        }
        var nowMs = services.NowMs;
        // The stored record is ignored and replaced whole. Each call of the function gets its own
        // copy, which leaves the validated upload as it was.
        await ChangeRecordAsync(context, services, id, index, session, nowMs, _ => uploaded.Clone());
        await Envelope.Ok(context, string.Empty);
    }

    private static async Task AddSkinAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        var session = RequestContext.RequireSubject(context, id);
        var index = (int)RequestContext.Number(context, "index", 0, int.MaxValue);
        var skin = (int)RequestContext.Number(context, "skin", 0, int.MaxValue);
        if (!services.Rules.IsKnownSkin(skin))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "Unknown skin.");
        }
        await ChangeRecordAsync(context, services, id, index, session, services.NowMs, record =>
        {
            // Repeating the request is harmless: with skins 3 and 7 stored, posting 7 returns null
            // and the list stays at two entries.
            if (record.SkinList.Contains(skin))
            {
                return null;
            }
            record.SkinList.Add(skin);
            return record;
        });
        await Envelope.Ok(context, string.Empty);
    }

    private static async Task SetBoosterAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        var session = RequestContext.RequireSubject(context, id);
        var index = (int)RequestContext.Number(context, "index", 0, int.MaxValue);
        var type = (int)RequestContext.Number(context, "type", 1, RecordRules.MaxBoosterType);
        var level = (int)RequestContext.Number(context, "level", 1, RecordRules.MaxBoosterLevel);
        await ChangeRecordAsync(context, services, id, index, session, services.NowMs, record =>
        {
            // Only an equal level counts as no change; any other level in range overwrites the
            // stored one, even a lower one.
            if (record.BoosterStatus.TryGetValue(type, out var stored) && stored == level)
            {
                return null;
            }
            record.BoosterStatus[type] = level;
            return record;
        });
        await Envelope.Ok(context, string.Empty);
    }

    private static async Task AdsFinishedAsync(HttpContext context, ServerServices services)
    {
        RequestContext.RequireProject(context);
        var id = RequestContext.Id(context, "id");
        RequestContext.RequireSubject(context, id);
        var adsType = (int)RequestContext.Number(context, "adsType", 0, 1);
        var isReward = RequestContext.Number(context, "isReward", 0, 1) == 1;
        // The store applies the per-minute bound and reports the outcome; outcomes other than the
        // two below are answered with success.
        var outcome = await services.Store.RecordAdAsync(id, adsType, isReward, services.NowMs, services.Options.AdReportsPerMinute, context.RequestAborted);
        switch (outcome)
        {
            case AdReport.UnknownPlayer:
                throw new ApiException(StatusCodes.Status404NotFound, "No record for this id.");
            case AdReport.Limited:
                services.Metrics.RateLimited("ad_reports");
                throw new ApiException(StatusCodes.Status429TooManyRequests, "Too many ad reports.");
        }
        await Envelope.Ok(context, string.Empty);
    }

    /// <summary>
    /// Changes the stored record in one write transaction. <paramref name="change"/> gets the stored record and
    /// returns the record to store, or null to keep it; the contact is recorded either way.
    /// 404 without a record, 409 when the index in the path is not the stored one.
    /// </summary>
    private static async Task ChangeRecordAsync(HttpContext context, ServerServices services, string id, int index, string session, long nowMs,
        Func<UserData, UserData?> change)
    {
        // The callback reports its verdict as a status instead of throwing; the switch below
        // raises the error once the store call has returned.
        var status = await services.Store.WriteUserAsync(id, row =>
        {
            if (row is null)
            {
                return new UserChange<int>(StatusCodes.Status404NotFound);
            }
            if (row.UserIndex != index)
            {
                return new UserChange<int>(StatusCodes.Status409Conflict);
            }
            // The change function works on a clone, because the untouched original is still needed
            // below, for its LastPacketTime and as the record to keep when the function returns
            // null.
            var stored = UserDataJson.Parse(row.RecordJson);
            var changed = change(stored.Clone());
            if (changed is null && !RecordRules.NeedsTouch(row, session, null, nowMs))
            {
                return new UserChange<int>(StatusCodes.Status200OK);
            }
            // LastPacketTime comes from the stored record, since an uploaded one carries whatever
            // value the client sent.
            var next = RecordRules.Touch(row, changed ?? stored, session, stored.LastPacketTime);
            // With no change and the same session, the stored text is reused as it is. A change or
            // a new session needs the touched record serialised.
            var json = changed is null && row.SessionId == session ? row.RecordJson : UserDataJson.Write(next);
            // These requests name no device, so the one already in the row is carried over.
            return new UserChange<int>(StatusCodes.Status200OK, new UserRowUpdate(json, nowMs, session, row.Device));
        }, context.RequestAborted);
        switch (status)
        {
            case StatusCodes.Status404NotFound:
                throw new ApiException(status, "No record for this id.");
            case StatusCodes.Status409Conflict:
                throw new ApiException(status, "The user index does not match the stored record.");
        }
    }
}
