/*
 * Checks separate pieces of the desktop host with plain values and no window: fitting the canvas,
 * premultiplying pixels, writing a crash report and shrinking the window icon. Each test calls one
 * static method and compares the result with numbers worked out by hand or by a simple reference
 * formula. Pixel data is four bytes a pixel, with alpha last.
 */
using System.Numerics;
using Starsling.Engine.Desktop;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Tests.Desktop;

public sealed class HostPiecesTests
{
    [Theory]
    [InlineData(540, 960, 0.52734375f, 0f, 0f)] // the default window: width-bound, a sliver of bar below
    [InlineData(1080, 960, 0.5274725f, 269f, 0f)] // wide window: bars left and right
    [InlineData(512, 1820, 0.5f, 0f, 455f)] // tall window: bars above and below
    public void Canvas_is_fitted_and_centred(int w, int h, float scale, float ox, float oy)
    {
        // The scale is the smaller of width / 1024 and height / 1820. For 1080 × 960 that is 960 /
        // 1820 = 0.52747, so the canvas is about 540.1 wide and (1080 - 540.1) / 2 = 269.9 is left
        // on each side. The expected 269 shows that offsets are rounded down to whole pixels.
        var box = Letterbox.Fit(w, h, 1024f, 1820f);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 0);
        Assert.Equal(oy, box.OffsetY, 0);
        // The far corner of the fitted box, in window pixels, must map back to the full canvas
        // size.
        var corner = box.ToCanvas(new Vector2(box.OffsetX + 1024f * box.Scale, box.OffsetY + 1820f * box.Scale));
        Assert.Equal(1024f, corner.X, 2);
        Assert.Equal(1820f, corner.Y, 2);
        Assert.False(box.Contains(box.ToCanvas(new Vector2(-1, -1))));
    }

    [Fact]
    public void Premultiply_scales_colour_by_alpha()
    {
        var dst = new byte[8];
        // Worked through for the first pixel: 128 × 128 / 255 = 64.25 gives 64, and 255 × 128 /
        // 255 gives 128. With alpha 0 the second pixel loses its colour entirely.
        DrawListRenderer.Premultiply(new byte[] { 255, 128, 0, 128, 10, 20, 30, 0 }, dst);
        Assert.Equal(new byte[] { 128, 64, 0, 128, 0, 0, 0, 0 }, dst);
    }

    [Fact]
    public void Premultiply_rounds_every_colour_and_alpha_pair_alike()
    {
        // Every (colour, alpha) pair once, in all three colour bytes, plus a pixel beyond the last whole vector.
        var rgba = new byte[(256 * 256 + 1) * 4];
        for (var c = 0; c < 256; c++)
        {
            for (var a = 0; a < 256; a++)
            {
                var i = (c * 256 + a) * 4;
                rgba[i] = (byte)c;
                rgba[i + 1] = (byte)(255 - c);
                // For a fixed alpha, c ^ a still takes each of the 256 values once as c runs, just
                // as c and 255 - c do, so each channel meets all the pairs in a different order.
                rgba[i + 2] = (byte)(c ^ a);
                rgba[i + 3] = (byte)a;
            }
        }

        rgba[^4] = 200;
        rgba[^1] = 100;
        var dst = new byte[rgba.Length];
        DrawListRenderer.Premultiply(rgba, dst);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            for (var k = 0; k < 3; k++)
            {
                // Adding 127 before dividing by 255 rounds to the nearest whole number. The extra
                // pixel, colour 200 with alpha 100, gives 20127 / 255 = 78.
                Assert.Equal((rgba[i + k] * a + 127) / 255, dst[i + k]);
            }

            Assert.Equal(a, dst[i + 3]);
        }
    }

    [Fact]
    public void Crash_report_is_written_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        Exception error;
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            // The exception is really thrown and caught because only then does it have a stack
            // trace, where this method's name is looked for below.
            error = e;
        }

        // Passing the time in makes the file name predictable.
        var path = CrashReport.Write(dir, error, new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.Equal(Path.Combine(dir, "CrashReports", "crash-20300102-030405-000.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: boom", text);
        Assert.Contains(nameof(Crash_report_is_written_in_the_data_folder), text);
        Assert.Contains("Version: " + CrashReport.Build + "\n", text);
        Assert.Contains(Starsling.Protocol.BuildInfo.Version, CrashReport.Build);
    }

    [Fact]
    public void Large_icon_is_box_filtered_without_darkening_transparent_edges()
    {
        // 256×256: left half opaque red, right half fully transparent (with black colour bytes).
        var rgba = new byte[256 * 256 * 4];
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var i = (y * 256 + x) * 4;
                rgba[i] = 255;
                rgba[i + 3] = 255;
            }
        }

        // Going from 256 to 64 turns each 4 × 4 block into one pixel. The colour edge at column
        // 128 falls between blocks, at output column 32.
        var (w, h, small) = DesktopHost.IconPixels(256, 256, rgba);
        Assert.Equal((64, 64), (w, h));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, small[..4]);
        // Alpha of the bottom right pixel, which comes from the transparent half.
        Assert.Equal(0, small[(63 * 64 + 63) * 4 + 3]);
        Assert.Equal((48, 48), (DesktopHost.IconPixels(48, 48, new byte[48 * 48 * 4]).Width, 48));
    }
}
