/*
 * Checks the bytes of an encoded wave image field by field at their fixed offsets, and the
 * conversion of single samples to 16 bits, including values outside -1 to 1.
 */
using System.Buffers.Binary;
using System.Text;
using Sumora.Platform.Audio;

namespace Sumora.Platform.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void The_image_is_a_16_bit_mono_wave_of_the_clip()
    {
        var clip = new AudioClip("t", 22050, [0f, 0.5f, -1f]);
        var b = WavFile.Encode(clip);
        // Three samples of two bytes each.
        Assert.Equal(WavFile.HeaderSize + 6, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // 22050 samples of two bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // Samples start at 44, so this is the second: 0.5 × 32767 = 16383.5, rounded to 16384.
        Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46)));
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(48)));
    }

    /// <summary>
    /// Full scale is 32767 both ways, so -1 does not become -32768. NaN needs its own row because a
    /// plain clamp lets it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Samples_outside_the_range_are_held_to_it(float sample, short expected)
        => Assert.Equal(expected, WavFile.ToPcm16(sample));
}
