/*
 * Pins down the JSON text in which a player record is exchanged, and the Base64 text that carries
 * its further data. The tests compare exact strings, so a change in member order, defaults or
 * number format shows up as a failure. FullRecord supplies a filled record for the writing,
 * round-trip and copying tests. The two readers are held to different rules: UserDataJson refuses
 * malformed input, while OtherUserData reads it as a score of zero.
 */
using System.Text;
using Google.Protobuf.WellKnownTypes;
using Starsling.Protocol;

namespace Starsling.Server.Tests;

/// <summary>The player record, its exchange form and its further data.</summary>
public sealed class RecordFormTests
{
    /// <summary>
    /// Builds a new record on each call, so a test may change its copy. The values are picked to
    /// expose mistakes: 9,000,000,000 coins do not fit in 32 bits, the skins 5, 2 are unsorted,
    /// 999,999,999 is the highest valid Nanos, and one timestamp is null.
    /// </summary>
    private static UserData FullRecord()
    {
        var record = new UserData
        {
            UserIndex = 42,
            CsCode = "cs-7",
            CoinAmount = 9_000_000_000L,
            NextRewardAdsTime = new Timestamp { Seconds = 1_700_000_000, Nanos = 5 },
            RewardAdsCount = 3,
            LastPacketTime = new Timestamp { Seconds = 1_700_000_100, Nanos = 999_999_999 },
            TodayFirstPacketTime = null,
            TimeLimitedFreeSkin = 2,
            TodayFreeSkin = 1,
            OtherdataBase64 = new OtherUserData { HighScore = 1234 }.GetEncodedOtherUserData(),
        };
        record.SkinList.Add(5);
        record.SkinList.Add(2);
        record.BoosterStatus[3] = 5;
        record.BoosterStatus[7] = 20;
        return record;
    }

    [Fact]
    public void Writes_every_member_in_schema_order_with_timestamp_objects_and_decimal_keys()
    {
        var json = UserDataJson.Write(FullRecord());
        // Compares the whole text, so members must keep this order, the skins must stay 5, 2, and
        // the integer booster keys must become the strings "3" and "7".
        Assert.Equal(
            "{\"UserIndex\":42,\"CsCode\":\"cs-7\",\"CoinAmount\":9000000000," +
            "\"NextRewardAdsTime\":{\"Seconds\":1700000000,\"Nanos\":5},\"RewardAdsCount\":3," +
            "\"LastPacketTime\":{\"Seconds\":1700000100,\"Nanos\":999999999},\"TodayFirstPacketTime\":null," +
            "\"TimeLimitedFreeSkin\":2,\"TodayFreeSkin\":1,\"SkinList\":[5,2],\"BoosterStatus\":{\"3\":5,\"7\":20}," +
            "\"OtherdataBase64\":\"eyJIaWdoU2NvcmUiOjEyMzR9\"}", json);
    }

    [Fact]
    public void Empty_record_writes_defaults_and_reads_back_equal()
    {
        var empty = new UserData();
        var json = UserDataJson.Write(empty);
        // Unset members are written out rather than omitted: numbers as 0, text as "", timestamps
        // as null and collections as empty.
        Assert.Equal(
            "{\"UserIndex\":0,\"CsCode\":\"\",\"CoinAmount\":0,\"NextRewardAdsTime\":null,\"RewardAdsCount\":0,\"LastPacketTime\":null," +
            "\"TodayFirstPacketTime\":null,\"TimeLimitedFreeSkin\":0,\"TodayFreeSkin\":0,\"SkinList\":[],\"BoosterStatus\":{},\"OtherdataBase64\":\"\"}",
            json);
        Assert.Equal(empty, UserDataJson.Parse(json));
    }

    [Fact]
    public void Round_trip_keeps_the_record_equal()
    {
        var record = FullRecord();
        var back = UserDataJson.Parse(UserDataJson.Write(record));
        Assert.Equal(record, back);
        // Equal records must share a hash code, or they would be lost as keys in sets and
        // dictionaries.
        Assert.Equal(record.GetHashCode(), back.GetHashCode());
        // An absent time has to stay null and not come back as a timestamp of zero, which would
        // mean 1970.
        Assert.Null(back.TodayFirstPacketTime);
    }

    [Fact]
    public void Reads_members_in_any_order_and_any_case_and_ignores_unknown_ones()
    {
        // "boosterstatus" and "userIndex" differ in case from the written form, and Extra holds
        // nested values that must be skipped as a whole. Members left out keep their defaults, as
        // the last two assertions check.
        var record = UserDataJson.Parse(
            "{\"Extra\":{\"deep\":[1,2]},\"boosterstatus\":{\"3\":5},\"SkinList\":[4],\"userIndex\":7,\"CsCode\":\"a\",\"Unknown\":null}");
        Assert.Equal(7, record.UserIndex);
        Assert.Equal(5, record.BoosterStatus[3]);
        Assert.Equal([4], record.SkinList);
        Assert.Equal(string.Empty, record.OtherdataBase64);
        Assert.Null(record.NextRewardAdsTime);
    }

    /// <summary>
    /// The number cases sit outside the type or range: 3,000,000,000 exceeds the 32-bit maximum of
    /// 2,147,483,647, and 1,000,000,000 Nanos is one too many. The last case shows that an unknown
    /// member is refused when nested too deeply, although unknown members are otherwise ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"CsCode\":null}")]
    [InlineData("{\"OtherdataBase64\":null}")]
    [InlineData("{\"CsCode\":5}")]
    [InlineData("{\"CoinAmount\":\"12\"}")]
    [InlineData("{\"CoinAmount\":1.5}")]
    [InlineData("{\"UserIndex\":3000000000}")]
    [InlineData("{\"UserIndex\":null}")]
    [InlineData("{\"SkinList\":[1,\"2\"]}")]
    [InlineData("{\"SkinList\":{}}")]
    [InlineData("{\"BoosterStatus\":{\"three\":5}}")]
    [InlineData("{\"BoosterStatus\":[5]}")]
    [InlineData("{\"LastPacketTime\":{\"Seconds\":1,\"Nanos\":1000000000}}")]
    [InlineData("{\"LastPacketTime\":{\"Seconds\":-1,\"Nanos\":-1}}")]
    [InlineData("{\"LastPacketTime\":{\"Seconds\":999999999999999}}")]
    [InlineData("{\"LastPacketTime\":12}")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("{\"CsCode\":\"a\"")]
    [InlineData("{\"a\":[[[[[[[[[[1]]]]]]]]]]}")]
    public void Refuses_what_is_not_the_record_form(string json)
    {
        // Assert.Throws demands exactly FormatException, so errors from the JSON reader or the
        // property setters must not surface as their own types. TryParse has to agree with Parse
        // and leave null behind.
        Assert.Throws<FormatException>(() => UserDataJson.Parse(json));
        Assert.False(UserDataJson.TryParse(json, out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// The escapes are plain ASCII and well-formed JSON, but half a surrogate pair stands for no
    /// character, so the refusal has to come from checking the decoded text, in names and map keys
    /// as well as values.
    /// </summary>
    [Theory]
    [InlineData("{\"CsCode\":\"\\ud800\"}")] // a lone surrogate in a text member
    [InlineData("{\"OtherdataBase64\":\"a\\udc00b\"}")]
    [InlineData("{\"\\ud800\":1}")] // ... in a member name
    [InlineData("{\"BoosterStatus\":{\"\\ud800\":1}}")]
    public void Text_that_is_not_valid_unicode_is_not_the_record_form(string json)
    {
        Assert.Throws<FormatException>(() => UserDataJson.Parse(json));
        Assert.False(UserDataJson.TryParse(json, out var none));
        Assert.Null(none);
        // 0xFF and 0xFE occur nowhere in valid UTF-8. Such input can be given only as bytes, so
        // this goes through the overload that takes them.
        byte[] badUtf8 = [.. "{\"CsCode\":\""u8, 0xFF, 0xFE, .. "\"}"u8];
        Assert.Throws<FormatException>(() => UserDataJson.Parse(badUtf8));
    }

    /// <summary>
    /// The setters throw ArgumentNullException on null, which is why a JSON null for a text member
    /// has to be turned into a FormatException while parsing.
    /// </summary>
    [Fact]
    public void Null_text_members_are_refused_by_the_generated_properties()
    {
        var record = new UserData();
        var error = Assert.Throws<ArgumentNullException>(() => record.CsCode = null!);
        Assert.Equal("value", error.ParamName);
        Assert.Throws<ArgumentNullException>(() => record.OtherdataBase64 = null!);
    }

    [Fact]
    public void Equality_follows_the_skin_order_and_copies_are_deep()
    {
        var a = FullRecord();
        var b = a.Clone();
        Assert.Equal(a, b);
        // Puts the same two skins back as 2, 5 instead of 5, 2; the order alone must make the
        // records unequal.
        b.SkinList.Clear();
        b.SkinList.Add(2);
        b.SkinList.Add(5);
        Assert.NotEqual(a, b);

        // Changes a map entry and a nested timestamp through the copy; if either were shared with
        // the source, a would no longer show 5 and 1,700,000,100.
        var c = new UserData(a);
        c.BoosterStatus[3] = 6;
        c.LastPacketTime.Seconds += 1;
        Assert.Equal(5, a.BoosterStatus[3]);
        Assert.Equal(1_700_000_100, a.LastPacketTime.Seconds);
        Assert.NotNull(UserdataReflection.Descriptor.FindTypeByName<Google.Protobuf.Reflection.MessageDescriptor>("UserData"));
    }

    [Fact]
    public void Further_data_of_1234_is_the_base64_of_its_json()
    {
        var data = new OtherUserData { HighScore = 1234 };
        var encoded = data.GetEncodedOtherUserData();
        // The expected text is built from literal JSON, so an added space or member in the encoder
        // would fail here even if its own reader accepted it.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"HighScore\":1234}")), encoded);
        Assert.Equal(1234, new OtherUserData(encoded).HighScore);
    }

    /// <summary>
    /// The cases fail at successive stages: no text, invalid Base64, invalid JSON, JSON that is not
    /// an object, a score of the wrong type, and an invalid member name. The constructor must
    /// survive each of them, so damaged further data does not stop a record from being used.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("!!not base64!!")]
    [InlineData("bm90IGpzb24=")] // "not json"
    [InlineData("bnVsbA==")] // "null"
    [InlineData("WzEsMl0=")] // "[1,2]"
    [InlineData("eyJIaWdoU2NvcmUiOiJ4In0=")] // {"HighScore":"x"}
    [InlineData("eyJcdWQ4MDAiOjF9")] // {"\ud800":1}
    public void Damaged_further_data_reads_as_a_high_score_of_zero(string? data)
    {
        Assert.Equal(0, new OtherUserData(data).HighScore);
    }

    [Fact]
    public void Further_data_ignores_extra_members_and_a_lower_score_keeps_the_high_score()
    {
        var stored = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"Other\":true,\"HighScore\":50}"));
        var data = new OtherUserData(stored);
        Assert.Equal(50, data.HighScore);
        // The update keeps the larger value: 50 stays after 10 and gives way to 51.
        data.UpdateHighScore(10);
        Assert.Equal(50, data.HighScore);
        data.UpdateHighScore(51);
        // The extra member "Other" is not carried over: encoding writes the high score alone.
        Assert.Equal("{\"HighScore\":51}", Encoding.UTF8.GetString(Convert.FromBase64String(data.GetEncodedOtherUserData())));
    }
}
