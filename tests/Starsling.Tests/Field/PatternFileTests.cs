/*
 * Checks how pattern records pass between JSON text and PatternData, and how PatternLoader treats
 * the files holding them. PatternJson is tried on text alone, in both directions.
 * PatternLoader.ReadPattern takes a path and raw bytes, and turns a parse failure into null plus a
 * warning; LoadAllPatterns is compared with the packaged folder.
 */
using System.Text;
using System.Text.Json;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Gameplay.Patterns;
using Starsling.Core.Diagnostics;

namespace Starsling.Tests.Field;

public sealed class PatternFileTests
{
    [Fact]
    public void Keys_match_in_any_case_and_missing_fields_stay_zero()
    {
        // The item has no PosY and the block no angle or movement keys, which must all read as
        // zero. The unknown array must be skipped without failing the parse.
        var data = PatternJson.Parse("""
            { "level": 3, "blocklist": [ { "uniqueid": 101, "POSX": -20, "posY": 40, "scale": 1.5 } ],
              "ITEMLIST": [ { "UniqueID": 3, "PosX": 7 } ], "Unknown": [1, 2], "Filename": "kept?" }
            """);
        Assert.Equal(3, data.Level);
        var b = Assert.Single(data.BlockList);
        Assert.Equal((101, -20, 40, 1.5f), (b.UniqueID, b.PosX, b.PosY, b.Scale));
        Assert.Equal((0, 0, 0f, 0, 0), (b.Angle, b.MovementRange, b.MovementDuration, b.MovementAngle, b.RotationSpeed));
        var i = Assert.Single(data.ItemList);
        Assert.Equal((3, 7, 0), (i.UniqueID, i.PosX, i.PosY));

        // Lists absent from the text come out empty, not null.
        var empty = PatternJson.Parse("{ \"Level\": 200 }");
        Assert.Empty(empty.BlockList);
        Assert.Empty(empty.ItemList);
    }

    [Fact]
    public void Written_patterns_use_the_field_names_in_table_order_and_read_back_the_same()
    {
        var data = FieldScene.Pattern(7, FieldScene.Block(701, 10, -20, 1.25f, 30, 200, 2.5f, 90, 45), FieldScene.Item(4, -100, 300));
        // A null file name must still be written as a key, since the expected list contains
        // Filename.
        data.Filename = null;
        var text = PatternJson.Write(data);
        var keys = new List<string>();
        using (var doc = JsonDocument.Parse(text))
        {
            // One list collects the root's keys, then the block's, then the item's, so UniqueID,
            // PosX and PosY appear in it twice.
            keys.AddRange(doc.RootElement.EnumerateObject().Select(p => p.Name));
            keys.AddRange(doc.RootElement.GetProperty("BlockList")[0].EnumerateObject().Select(p => p.Name));
            keys.AddRange(doc.RootElement.GetProperty("ItemList")[0].EnumerateObject().Select(p => p.Name));
        }

        Assert.Equal(
            ["Level", "BlockList", "ItemList", "Filename", "UniqueID", "PosX", "PosY", "Scale", "Angle", "MovementRange",
             "MovementDuration", "MovementAngle", "RotationSpeed", "UniqueID", "PosX", "PosY"],
            keys);
        Assert.Contains('\n', text);
        // Comparing the two texts covers each written field without needing equality on
        // PatternData.
        Assert.Equal(text, PatternJson.Write(PatternJson.Parse(text)));
    }

    /// <summary>
    /// The cases are a text cut short, a root that is an array, a word where a number belongs, a
    /// JSON null and a file with no bytes.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": 1, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"Level\": \"one\" }")]
    [InlineData("null")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_left_out_with_a_warning_naming_it(string text)
    {
        var lines = new List<(LogLevel Level, string Text)>();
        PatternData? data;
        using (Log.CaptureOnThisThread(lines))
        {
            // The read has to run inside the capture and on this thread, or its warning would not
            // reach the list.
            data = PatternLoader.ReadPattern("Patterns/Pattern_Lv01_broken", Encoding.UTF8.GetBytes(text));
        }

        Assert.Null(data);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Patterns/Pattern_Lv01_broken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_is_named_after_its_file_whatever_the_file_says()
    {
        var data = PatternLoader.ReadPattern("Patterns/Sub/Pattern_Lv02_1224_100001",
            Encoding.UTF8.GetBytes("\uFEFF{ \"Level\": 2, \"Filename\": \"Other\" }"));
        Assert.Equal("Pattern_Lv02_1224_100001", data!.Filename);
        Assert.Equal(2, data.Level);
    }

    [Fact]
    public void Every_packaged_pattern_file_loads()
    {
        var all = PatternLoader.LoadAllPatterns();
        // The search covers the top folder only. A file that fails to parse yields no record, so
        // the counts would differ.
        var files = Directory.GetFiles(Path.Combine(Engine.Assets.Resources.Root, "Patterns"), "*.txt");
        Assert.Equal(files.Length, all.Count);
        Assert.All(all, p => Assert.StartsWith("Pattern_Lv", p.Filename, StringComparison.Ordinal));
    }
}
