/*
 * Covers sharing from the drawing of the score to the finished share: composing the picture,
 * writing it as a PNG, copying the text, opening the folder and showing a notice. The constructor
 * replaces the static hooks for folder and notice with recorders, and Dispose puts the real ones
 * back, because statics outlive the test. Drawn digits are checked by counting near-white pixels
 * in the score band, so the tests do not depend on exact glyph shapes.
 */
using System.Globalization;
using StbImageSharp;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Platform;
using Starsling.Services.Share;
using Starsling.Tests.Core;

namespace Starsling.Tests.Services;

public sealed class ShareTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "starsling-share-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> opened = new();
    private readonly Scene scene;
    private readonly List<string> notices = new();

    public ShareTests()
    {
        // The data folder, the clipboard and the opener are this test's scene's.
        scene = new Scene { DataPath = dataFolder };
        scene.Services.Set<IClipboard>(new MemoryClipboard());
        ShareProcedure.OpenFolder = f =>
        {
            opened.Add(f);
            return true;
        };
        ShareProcedure.ShowNotice = notices.Add;
        ShareProcedure.NoticeText = static () => "saved";
    }

    /// <summary>
    /// The hooks must be restored even though the next test here sets its own, since other test
    /// classes use the same statics. The data folder is deleted only if a share created it.
    /// </summary>
    public void Dispose()
    {
        scene.Clear();
        ShareProcedure.OpenFolder = ShareProcedure.OpenWithFileManager;
        ShareProcedure.ShowNotice = ShareProcedure.OpenNoticePopup;
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// An opaque picture in one colour, so its first pixel is enough to recognise it after a round
    /// trip through the file.
    /// </summary>
    private static Texture Plain(int w, int h, byte r, byte g, byte b)
    {
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }

        return new Texture("plain", w, h, pixels);
    }

    /// <summary>Pixels close to white in the band where the score is written.</summary>
    private static int WhiteInScoreBand(byte[] rgba, int w, int h)
    {
        var n = 0;
        // The band runs from 68% to 88% of the height, counted from the top; for 1024 rows that is
        // rows 696 to 900.
        for (var y = (int)(h * 0.68f); y < (int)(h * 0.88f); y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Pixels are stored row by row with four bytes each, so this is the offset of the
                // red byte.
                var o = (y * w + x) * 4;
                if (rgba[o] > 240 && rgba[o + 1] > 240 && rgba[o + 2] > 240)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [Fact]
    public void The_shared_picture_is_the_packaged_one_with_the_score_drawn_on_it()
    {
        var source = Resources.Load<Texture>(ShareImageComposer.SourcePath)!;
        Assert.Equal((1024, 1024), (source.Width, source.Height));
        var small = ShareImageComposer.Compose(source, 7, CultureInfo.InvariantCulture);
        var large = ShareImageComposer.Compose(source, 1_234_567, CultureInfo.InvariantCulture);

        Assert.Equal((1024, 1024), (large.Width, large.Height));
        // The packaged picture may have white of its own in the band, so its count is subtracted
        // to leave only what the digits added.
        var before = WhiteInScoreBand(source.Pixels!, 1024, 1024);
        var withSmall = WhiteInScoreBand(small.Pixels!, 1024, 1024) - before;
        var withLarge = WhiteInScoreBand(large.Pixels!, 1024, 1024) - before;
        Assert.True(withSmall > 800, $"the score 7 drew {withSmall} white pixels");
        // Seven digits should give about seven times the ink of one; the factor 5 leaves room for
        // narrow digits such as 1.
        Assert.True(withLarge > 5 * withSmall, $"seven digits drew {withLarge}, one drew {withSmall}");

        // Above the band the picture is untouched.
        Assert.True(source.Pixels.AsSpan(0, 1024 * 4 * 600).SequenceEqual(large.Pixels.AsSpan(0, 1024 * 4 * 600)));
    }

    [Fact]
    public void Different_scores_give_different_digits()
    {
        // A dark background adds no near-white pixels, so the counts need no baseline here.
        var sky = Plain(400, 400, 20, 20, 80);
        var a = ShareImageComposer.Compose(sky, 111, CultureInfo.InvariantCulture).Pixels!;
        var b = ShareImageComposer.Compose(sky, 888, CultureInfo.InvariantCulture).Pixels!;
        // An 8 has clearly more ink than a 1, so three of each must differ by a wide margin if the
        // digits really follow the score.
        Assert.True(WhiteInScoreBand(b, 400, 400) > WhiteInScoreBand(a, 400, 400) * 1.3);
    }

    [Fact]
    public void Sharing_writes_the_picture_copies_the_text_opens_the_folder_and_says_so_and_a_second_share_replaces_it()
    {
        // The two shares differ in size, colour and text, so whatever is found afterwards shows
        // which one wrote it.
        Assert.True(ShareProcedure.ShareImageAndText(Plain(64, 32, 200, 10, 10), null, "I scored 7 points!\nlink\n"));
        Assert.True(ShareProcedure.ShareImageAndText(Plain(48, 16, 10, 200, 10), "unused", "second"));

        var path = Path.Combine(dataFolder, "GameImage", "ShareImage.png");
        Assert.Equal(path, ShareProcedure.ImagePath);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((48, 16), (image.Width, image.Height));
        Assert.Equal(new byte[] { 10, 200, 10, 255 }, image.Data[..4]);
        Assert.Equal("second", Application.ClipboardText);
        Assert.Equal([Path.Combine(dataFolder, "GameImage"), Path.Combine(dataFolder, "GameImage")], opened);
        Assert.Equal(["saved", "saved"], notices);
        // A single file means the second share replaced the first and left no extra file beside
        // it.
        Assert.Single(Directory.GetFiles(Path.Combine(dataFolder, "GameImage")));
    }

    [Fact]
    public void The_result_share_writes_the_packaged_picture_with_the_score()
    {
        Assert.True(ShareProcedure.ShareResult(4321, "I scored 4,321 points!"));
        var image = ImageResult.FromMemory(File.ReadAllBytes(ShareProcedure.ImagePath), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1024, 1024), (image.Width, image.Height));
        var source = Resources.Load<Texture>(ShareImageComposer.SourcePath)!;
        // Compares with the packaged picture, as the band can hold white before the score is
        // drawn. The margin of 2000 pixels is for four digits.
        Assert.True(WhiteInScoreBand(image.Data, 1024, 1024) > WhiteInScoreBand(source.Pixels!, 1024, 1024) + 2000);
        Assert.Equal("I scored 4,321 points!", Application.ClipboardText);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_reported_and_nothing_else_happens()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, "GameImage", "ShareImage.png")); // a folder in the file's place
        Assert.False(ShareProcedure.ShareImageAndText(Plain(8, 8, 1, 2, 3), null, "text"));
        // Writing the picture comes first, and its failure ends the share: the clipboard stays
        // empty, no folder is opened and no notice claims success.
        Assert.Equal(string.Empty, Application.ClipboardText);
        Assert.Empty(opened);
        Assert.Empty(notices);
    }

    [Fact]
    public void Written_pictures_decode_to_the_same_pixels()
    {
        // Unequal sides would expose swapped width and height, and random bytes vary the alpha
        // too. The fixed seed makes each run use the same pixels.
        var pixels = new byte[5 * 3 * 4];
        new Random(3).NextBytes(pixels);
        var decoded = ImageResult.FromMemory(PngWriter.Encode(5, 3, pixels), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(pixels, decoded.Data);
    }

    [Fact]
    public void The_folder_is_handed_over_as_a_file_address()
    {
        var opener = new RecordingOpener();
        scene.Services.Set<IUrlOpener>(opener);
        // Undoes the constructor's recorder for this test, so the real path runs down to the
        // scene's link opener, which is the recorder instead.
        ShareProcedure.OpenFolder = ShareProcedure.OpenWithFileManager;
        Assert.True(ShareProcedure.ShareImageAndText(Plain(2, 2, 0, 0, 0), null, "x"));
        // The expected value goes through Uri as well, so separators and characters that need
        // escaping match on each platform.
        Assert.Equal(new Uri(Path.Combine(dataFolder, "GameImage")).AbsoluteUri, Assert.Single(opener.Opened));
        Assert.StartsWith("file://", opener.Opened[0], StringComparison.Ordinal);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
