using NVorbis;

namespace Tirtasona.Desktop.Audio;

/// <summary>Decodes an OGG Vorbis file once into a mono clip at the mixer's rate.</summary>
public static class ClipDecoder
{
    /// <summary>Decodes the stream; throws <see cref="InvalidDataException"/> when it is not a usable OGG Vorbis sound.</summary>
    public static SoundClip Decode(Stream ogg)
    {
        float[] mono;
        int rate;
        try
        {
            using var reader = new VorbisReader(ogg, closeOnDispose: false);
            var channels = reader.Channels;
            rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
            {
                throw new InvalidDataException("no audio channels");
            }
            mono = ReadMono(reader, channels);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The decoder reports damaged streams with many exception types; to callers they are all bad data.
            throw new InvalidDataException(e.GetType().Name + ": " + e.Message, e);
        }
        if (mono.Length == 0)
        {
            throw new InvalidDataException("no samples");
        }
        return new SoundClip(rate == Mixer.SampleRate ? mono : Resample(mono, rate, Mixer.SampleRate));
    }

    private static float[] ReadMono(VorbisReader reader, int channels)
    {
        var mono = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples, 1 << 26) : 1 << 16);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i + channels <= read; i += channels)
            {
                float sum = 0;
                for (var c = 0; c < channels; c++)
                {
                    sum += buffer[i + c];
                }
                mono.Add(sum / channels);
            }
        }
        return mono.ToArray();
    }

    /// <summary>Linear-interpolation rate change, done once at load time.</summary>
    internal static float[] Resample(float[] source, int fromRate, int toRate)
    {
        var length = Math.Max(1, (long)source.Length * toRate / fromRate);
        var result = new float[length];
        var step = (double)fromRate / toRate;
        for (long i = 0; i < length; i++)
        {
            var pos = i * step;
            var idx = (int)pos;
            var frac = (float)(pos - idx);
            var a = source[Math.Min(idx, source.Length - 1)];
            var b = source[Math.Min(idx + 1, source.Length - 1)];
            result[i] = a + (b - a) * frac;
        }
        return result;
    }
}
