/*
 * Reads each packaged pattern file and checks its blocks and items against the spec tables, the
 * sprite sizes and the edges of the slab. Problems are gathered in one list and asserted at the
 * end, so a single run reports the faults of many files. Extent turns a piece into a half-size box
 * and Inside tests that box around a centre; a second test checks these two helpers with known
 * numbers. Resources, AtlasSprites and ReadClean come from the other half of the class.
 */
using System.Numerics;
using Starsling.Data;
using Starsling.Gameplay.Blocks;
using Starsling.Gameplay.Items;
using Starsling.Gameplay.Patterns;

namespace Starsling.Tests.Data;

/// <summary>
/// The packaged pattern files: each reads, names only kinds the tables have, pairs every wormhole entry with an
/// exit, keeps every piece inside its 1024 × 1280 slab along its whole glide (a spinning piece by its corners'
/// circle), uses the block kinds of its level, and there are enough of them for every level a stage can draw.
/// </summary>
public sealed partial class ContentCheckTests
{
    /// <summary>
    /// Positions are measured from the middle of the slab, so a piece may reach 512 to either side
    /// and 640 up or down.
    /// </summary>
    private const float HalfWidth = 512f;
    private const float HalfHeight = 640f;

    [Fact]
    public void Every_pattern_reads_pairs_its_wormholes_and_keeps_its_pieces_inside_its_slab()
    {
        var files = Directory.GetFiles(Path.Combine(Resources, "Patterns"), "*.txt");
        Assert.NotEmpty(files);
        var blocks = BlockSpecManager.Create();
        var items = ItemSpecManager.Create();
        var sprites = AtlasSprites.Value;
        var problems = new List<string>();
        // Number of files that parsed, by level; compared at the end with the levels that are
        // needed.
        var byLevel = new Dictionary<int, int>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            PatternData data;
            try
            {
                data = PatternJson.Parse(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or System.Text.DecoderFallbackException)
            {
                // A file that does not parse is skipped and not counted for its level, so it may
                // also cause a report of too few patterns. Other exceptions end the test.
                problems.Add($"{name}: does not parse: {e.Message}");
                continue;
            }

            byLevel[data.Level] = byLevel.GetValueOrDefault(data.Level) + 1;
            var warpIn = 0;
            var warpOut = 0;
            var ofLevel = 0;
            foreach (var b in data.BlockList)
            {
                if (!blocks.TryFindSpecByID(b.UniqueID, out var spec))
                {
                    // Without a spec there is no skill, level or sprite to check, so the block is
                    // left out of the counts below.
                    problems.Add($"{name}: block {b.UniqueID} is not in the block table");
                    continue;
                }

                warpIn += spec.SkillType == BlockSkillType.WarpIn ? 1 : 0;
                warpOut += spec.SkillType == BlockSkillType.WarpOut ? 1 : 0;
                var warp = spec.SkillType is BlockSkillType.WarpIn or BlockSkillType.WarpOut;
                // Wormholes are exempt from the level rule, as are patterns at StageCloserLevel
                // and above. In the rest a block may be easier than its pattern but not harder.
                if (!warp && data.Level < PatternData.StageCloserLevel)
                {
                    if (spec.BlockLevel > data.Level)
                    {
                        problems.Add($"{name}: block {b.UniqueID} is of level {spec.BlockLevel}, above the pattern's");
                    }

                    ofLevel += spec.BlockLevel == data.Level ? 1 : 0;
                }

                // A sprite missing from the atlases makes this lookup throw, which fails the test
                // at once instead of adding to the list.
                var (w, h) = sprites[BlockHolderPrefab.SpriteNameOf(spec.BlockIndex)];
                var extent = Extent(w * b.Scale / 2f, h * b.Scale / 2f, b.Angle, b.RotationSpeed != 0);
                var start = new Vector2(b.PosX, b.PosY);
                var end = start;
                if (b.MovementRange > 0)
                {
                    // The table holds degrees. An angle of 90 with a range of 100 moves the end
                    // point 100 along Y and practically nothing along X.
                    var a = b.MovementAngle * MathF.PI / 180f;
                    end += new Vector2(MathF.Cos(a), MathF.Sin(a)) * b.MovementRange;
                }

                // Checking the two ends covers the whole glide: the slab is a rectangle and the
                // extent stays constant, so the points between two inside positions are inside
                // too.
                if (!Inside(start, extent) || !Inside(end, extent))
                {
                    problems.Add($"{name}: block {b.UniqueID} at ({b.PosX}, {b.PosY}) leaves the slab");
                }
            }

            // Some block must match the pattern's level exactly, or the pattern would be easier
            // than its level says.
            if (data.Level < PatternData.StageCloserLevel && ofLevel == 0)
            {
                problems.Add($"{name}: no block of level {data.Level}");
            }

            // One exit serves any number of entries, and an exit without an entry is accepted.
            if (warpIn > 0 && warpOut == 0)
            {
                problems.Add($"{name}: a wormhole entry without an exit");
            }

            foreach (var i in data.ItemList)
            {
                if (!items.TryFindSpecByID(i.UniqueID, out var spec))
                {
                    problems.Add($"{name}: item {i.UniqueID} is not in the item table");
                    continue;
                }

                var (w, h) = sprites[ItemHolderPrefab.SpriteNameOf(spec.ItemIndex)];
                // Items are checked at plain sprite size, with no scale, turn or glide.
                if (!Inside(new Vector2(i.PosX, i.PosY), new Vector2(w / 2f, h / 2f)))
                {
                    problems.Add($"{name}: item {i.UniqueID} at ({i.PosX}, {i.PosY}) leaves the slab");
                }
            }
        }

        var stages = ReadClean<StageSpec>(StageSpecManager.TablePath);
        // Both ends of a stage's range count: levels 2 to 4 give 4 - 2 + 1 = 3 values. The closer
        // and fever levels lie outside those ranges and are added by hand.
        var needed = stages.SelectMany(s => Enumerable.Range(s.PatternLevelMin, s.PatternLevelMax - s.PatternLevelMin + 1))
            .Append(PatternData.StageCloserLevel).Append(PatternData.FeverLevel).Distinct().Order();
        problems.AddRange(needed.Where(l => byLevel.GetValueOrDefault(l) < 2)
            .Select(l => $"level {l} has {byLevel.GetValueOrDefault(l)} pattern(s); two are needed"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_slab_check_catches_a_piece_over_the_edge()
    {
        // 462 + 50 is exactly 512 and 590 + 50 exactly 640, so touching the edge passes. The next
        // two reach 513 and 641, beyond the half-unit tolerance.
        Assert.True(Inside(new Vector2(462f, 590f), new Vector2(50f, 50f)));
        Assert.False(Inside(new Vector2(463f, 0f), new Vector2(50f, 50f)));
        Assert.False(Inside(new Vector2(0f, -591f), new Vector2(50f, 50f)));
        // A 420 × 96 bar turned upright is 420 high; spinning, it needs its corners' circle.
        Assert.Equal(210f, Extent(210f, 48f, 90, false).Y, 2);
        Assert.Equal(MathF.Sqrt(210f * 210f + 48f * 48f), Extent(210f, 48f, 0, true).X, 2);
    }

    /// <summary>
    /// Half-size of the upright box around a turned piece. For half-sizes 210 and 48, an angle of
    /// 90 gives about (48, 210). A spinning piece passes through every angle, so it gets the radius
    /// to its corner, about 215.4, both ways.
    /// </summary>
    private static Vector2 Extent(float halfW, float halfH, int angle, bool spinning)
    {
        if (spinning)
        {
            var r = MathF.Sqrt(halfW * halfW + halfH * halfH);
            return new Vector2(r, r);
        }

        var a = angle * MathF.PI / 180f;
        var c = MathF.Abs(MathF.Cos(a));
        var s = MathF.Abs(MathF.Sin(a));
        return new Vector2(halfW * c + halfH * s, halfW * s + halfH * c);
    }

    /// <summary>
    /// The extra half unit lets a piece that touches the edge pass despite float rounding in the
    /// sines and cosines.
    /// </summary>
    private static bool Inside(Vector2 centre, Vector2 extent) =>
        MathF.Abs(centre.X) + extent.X <= HalfWidth + 0.5f && MathF.Abs(centre.Y) + extent.Y <= HalfHeight + 0.5f;
}
