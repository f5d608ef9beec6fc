/*
 * Pins the text that game and server exchange: the three-member JSON envelope, the server time,
 * the request paths and the forms of player ids. Expected values are mostly written as literals
 * rather than built with the library, so changing one here means changing what both sides must
 * send and accept. Parsers are expected to report bad input by returning false, not by throwing.
 * The tests share no state and can run in any order.
 */
using Starsling.Protocol;

namespace Starsling.Server.Tests;

/// <summary>The envelope, the server time, the paths and the id forms shared by the game and the server.</summary>
public sealed class WireContractTests
{
    [Fact]
    public void Envelope_keys_are_read_without_regard_to_case_and_missing_ones_stay_empty()
    {
        // The number under Other is ignored, while the same number under ReturnValue is refused in
        // the next test: types matter only for known keys.
        Assert.True(ResponsePacket.TryParse("{\"returnvalue\":\"tok\",\"PACKETTIME\":\"2025-01-01T00:00:00Z\",\"Other\":5}", out var packet));
        Assert.Equal("tok", packet!.ReturnValue);
        Assert.Null(packet.ErrorMessage);
        Assert.Equal("2025-01-01T00:00:00Z", packet.PacketTime);

        Assert.True(ResponsePacket.TryParse("{\"ReturnValue\":null}", out var nulls));
        Assert.Null(nulls!.ReturnValue);
    }

    /// <summary>
    /// The last body carries the JSON escape of a lone high surrogate, which fits the JSON grammar
    /// but forms no valid string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"ReturnValue\":5}")]
    [InlineData("{\"ReturnValue\":\"\\ud800\"}")]
    public void Envelope_that_is_not_valid_is_refused(string body)
    {
        Assert.False(ResponsePacket.TryParse(body, out _));
    }

    [Fact]
    public void Envelope_writes_the_exact_member_names()
    {
        // ReturnValue carries JSON as text, so its quotes are escaped again and a reader has to
        // parse twice.
        var json = new ResponsePacket { ReturnValue = "{\"a\":1}", ErrorMessage = "", PacketTime = "t" }.ToJson();
        Assert.Equal("{\"ReturnValue\":\"{\\\"a\\\":1}\",\"ErrorMessage\":\"\",\"PacketTime\":\"t\"}", json);
    }

    [Fact]
    public void Server_time_reads_back_the_same_instant_and_a_time_without_offset_is_local()
    {
        // The 123 milliseconds make the round trip fail if Format drops fractions of a second.
        var instant = new DateTimeOffset(2025, 3, 1, 10, 0, 0, 123, TimeSpan.Zero);
        Assert.True(ServerTime.TryParse(ServerTime.Format(instant), out var back));
        Assert.Equal(instant, back);
        Assert.True(ServerTime.TryParse("2025-03-01 10:00:00", out var local));
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(new DateTime(2025, 3, 1, 10, 0, 0)), local.Offset);
        Assert.False(ServerTime.TryParse("yesterday", out _));
    }

    [Fact]
    public void Paths_of_every_endpoint()
    {
        // An empty or null first argument becomes the segment "null", which keeps the segment
        // count fixed.
        Assert.Equal("/user/R417/id123/null/1/device456", ApiPaths.GetUserData("", "id123", 1, "device456"));
        Assert.Equal("/user/R417/id123/null/1/device456", ApiPaths.GetUserData(null, "id123", 1, "device456"));
        Assert.Equal("/user/R417/id123/old7/1/device456", ApiPaths.GetUserData("old7", "id123", 1, "device456"));
        Assert.Equal("/jwttoken/R417/id123", ApiPaths.JwtToken("id123"));
        Assert.Equal("/user/R417/id123/17", ApiPaths.UpdateUserData("id123", 17));
        Assert.Equal("/user/R417/id123/addskin/17/3", ApiPaths.AddSkin("id123", 17, 3));
        Assert.Equal("/user/R417/id123/setbooster/17/2/5", ApiPaths.SetBoosterLevel("id123", 17, 2, 5));
        Assert.Equal("/user/R417/id123/1/1", ApiPaths.AdsFinished("id123", 1, true));
        Assert.Equal("/user/R417/id123/0/0", ApiPaths.AdsFinished("id123", 0, false));
        Assert.Equal("/leaderboard/R417/p/score/-5", ApiPaths.ReportScore("p", -5));
        Assert.Equal("/achievement/R417/p/ach_1/37.5", ApiPaths.ReportAchievement("p", "ach_1", 37.5));
        // The time is written as year to second, zero-padded and without separators: 09:30:05 ends
        // as 093005.
        Assert.Equal("/crosspromotion?uuid=dev&pid=R417&market=google&t=20250301093005",
            ApiPaths.CrossPromotion("dev", ProjectInfo.ProjectNumber, "google", new DateTime(2025, 3, 1, 9, 30, 5)));
        Assert.Equal("http://h/crosspromotion?uuid=d&view=view&vpid=G2", ApiPaths.CrossPromotionClick("http://h/crosspromotion?uuid=d", "G2"));
        // A slash inside an id must be escaped, or it would split one segment into two.
        Assert.Equal("/user/R417/a%2Fb/null/1/d", ApiPaths.GetUserData(null, "a/b", 1, "d"));
    }

    [Fact]
    public void Guest_ids_are_random_and_distinct_from_account_ids()
    {
        // Both guests get the same time, so only the random part can make them differ.
        var now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
        var a = PlayerIds.CreateGuestId(now);
        var b = PlayerIds.CreateGuestId(now);
        Assert.NotEqual(a, b);
        Assert.EndsWith("_1700000000", a);
        Assert.True(PlayerIds.IsGuestId(a) && PlayerIds.IsWellFormed(a) && !PlayerIds.IsAccountId(a));
        var account = PlayerIds.CreateAccountId();
        Assert.True(PlayerIds.IsAccountId(account) && PlayerIds.IsWellFormed(account) && !PlayerIds.IsGuestId(account));
        Assert.NotEqual(PlayerIds.CreateSecret(), PlayerIds.CreateSecret());
    }

    /// <summary>
    /// The last id has only ASCII letters and digits, which leaves its length as the reason for
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("NULL")]
    [InlineData("a b")]
    [InlineData("a/b")]
    [InlineData("tab\there")]
    [InlineData("ctl\u0001")]
    [InlineData("ü")]
    [InlineData("x12345678901234567890123456789012345678901234567890123456789012345")]
    public void Malformed_ids_are_refused(string id)
    {
        Assert.False(PlayerIds.IsWellFormed(id));
    }
}
