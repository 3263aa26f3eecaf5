/*
 * Reads a WAV file at fixed offsets and returns its interleaved samples as floats. It requires a
 * 44-byte header with the data chunk last, so an extra chunk fails an assert.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>Reads back the 16-bit stereo WAV files the sound system writes, checking the header.</summary>
internal static class WavFile
{
    public static float[] ReadStereo(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // Format 1 is uncompressed PCM.
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(Mixer.Channels, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(Mixer.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        var data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        // The RIFF size leaves out its own field and the tag before it, 8 bytes together.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        var samples = new float[data / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by 32767 maps the largest positive sample to exactly 1.
            samples[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32767f;
        }
        return samples;
    }
}
