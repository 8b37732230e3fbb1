/*
 * Pins down how music is fed to its stream in looping chunks, and that stream handles can be told
 * apart from those of short sounds.
 */
using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class MusicStreamTests
{
    [Theory]
    [InlineData(0, 4, new float[] { 0, 1, 2, 3 }, 4)]
    [InlineData(3, 4, new float[] { 3, 4, 0, 1 }, 2)]
    [InlineData(4, 3, new float[] { 4, 0, 1 }, 2)]
    [InlineData(2, 12, new float[] { 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2, 3 }, 4)]
    [InlineData(7, 2, new float[] { 2, 3 }, 4)]
    public void AChunkRunsOnFromItsCursorAndWrapsToTheClipsStartWithoutAGap(int cursor, int length, float[] expected, int next)
    {
        // With five samples, cursor 3 and length 4 give 3, 4, then 0, 1, and return (3 + 4) % 5 =
        // 2. A cursor of 7 starts at 7 % 5 = 2.
        float[] clip = [0, 1, 2, 3, 4];
        var chunk = new float[length];
        Assert.Equal(next, RaylibMusicStream.FillLooped(clip, cursor, chunk));
        Assert.Equal(expected, chunk);
    }

    [Fact]
    public void AnEmptyClipStreamsSilence()
    {
        // Filled with fives so that leftover samples would show.
        var chunk = new float[] { 5, 5, 5 };
        Assert.Equal(0, RaylibMusicStream.FillLooped(ReadOnlySpan<float>.Empty, 3, chunk));
        Assert.Equal(new float[3], chunk);
    }

    [Fact]
    public void StreamHandlesNeverLookLikeShortSoundHandles()
    {
        Assert.True(RaylibMusicStream.IsStreamHandle(-1));
        Assert.False(RaylibMusicStream.IsStreamHandle(VoiceHandles.Make(VoiceHandles.MaxSerial, VoiceHandles.MaxVoices - 1)));
        Assert.False(RaylibMusicStream.IsStreamHandle(0));
    }
}
