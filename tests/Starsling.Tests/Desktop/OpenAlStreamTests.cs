using System.Runtime.InteropServices;
using Starsling.Engine.Desktop.Audio;

namespace Starsling.Tests.Desktop;

/// <summary>How the sound device's voices are cut into stereo chunks (the part of the backend that needs no device).</summary>
public sealed class OpenAlStreamTests
{
    private static byte[] Pcm(params short[] samples) => MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();

    private static short[] Samples(ReadOnlySpan<byte> bytes) => MemoryMarshal.Cast<byte, short>(bytes).ToArray();

    public static TheoryData<int, short[], int, bool, int, short[], int, bool> Chunks() => new()
    {
        // channels, clip, start frame, loop, frames asked, frames out (L R ...), cursor after (frames), exhausted
        // Mono goes to both sides at the same level, never halved or panned.
        { 1, [100, -200, 32767], 0, false, 2, [100, 100, -200, -200], 2, false },
        // A chunk that ends exactly with a clip that does not loop finishes it.
        { 1, [100, -200, 32767], 1, false, 2, [-200, -200, 32767, 32767], 3, true },
        // The end of a clip that does not loop gives a short chunk.
        { 1, [100, -200, 32767], 2, false, 4, [32767, 32767], 3, true },
        // A loop wraps inside the chunk and goes on from the start.
        { 1, [100, -200, 32767], 2, true, 4, [32767, 32767, 100, 100, -200, -200, 32767, 32767], 3, false },
        // Stereo keeps its sides in order.
        { 2, [1, 2, 3, 4, 5, 6], 1, false, 4, [3, 4, 5, 6], 3, true },
        { 2, [1, 2, 3, 4, 5, 6], 2, true, 3, [5, 6, 1, 2, 3, 4], 2, false },
        // Started at its end, a clip that does not loop plays nothing.
        { 2, [1, 2, 3, 4], 2, false, 3, [], 2, true },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Clips_are_streamed_as_stereo_chunks(int channels, short[] clip, int startFrame, bool loop, int frames, short[] expected, int cursorAfter, bool exhausted)
    {
        var destination = new byte[frames * 4];
        var cursor = startFrame * channels * 2;
        var written = OpenAlAudioBackend.CopyStereo(Pcm(clip), channels, ref cursor, loop, destination, out var ended);
        Assert.Equal(expected, Samples(destination.AsSpan(0, written)));
        Assert.Equal(cursorAfter * channels * 2, cursor);
        Assert.Equal(exhausted, ended);
    }

    [Fact]
    public void Chunk_after_chunk_a_looping_clip_repeats_without_gap_or_overlap()
    {
        // 7 frames of mono cut into 3-frame chunks: the stream must read 0..6 0..6 ... with no frame lost or doubled.
        var clip = Pcm(0, 1, 2, 3, 4, 5, 6);
        var cursor = 0;
        var heard = new List<short>();
        var destination = new byte[3 * 4];
        for (var chunk = 0; chunk < 10; chunk++)
        {
            var written = OpenAlAudioBackend.CopyStereo(clip, 1, ref cursor, true, destination, out var ended);
            Assert.False(ended);
            Assert.Equal(destination.Length, written);
            var pairs = Samples(destination);
            for (var i = 0; i < pairs.Length; i += 2)
            {
                Assert.Equal(pairs[i], pairs[i + 1]);
                heard.Add(pairs[i]);
            }
        }

        Assert.Equal(Enumerable.Range(0, 30).Select(i => (short)(i % 7)), heard);
    }
}
