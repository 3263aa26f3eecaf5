/*
 * Turns float samples into 16-bit PCM and appends them block by block. The constructor reserves
 * the header's room, Write appends samples and counts their bytes, and Dispose goes back to fill
 * in the header, which needs the final count, before renaming the file.
 */
namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Streams interleaved stereo floats to a 16-bit PCM WAV at the mixer's rate. The data goes to a
/// temporary file beside the target, renamed into place on dispose, so a crash never leaves a half file.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly string path;
    private readonly string temporary;
    private readonly FileStream file;
    private readonly byte[] scratch = new byte[Mixer.BlockFrames * Mixer.Channels * 2];
    private long dataBytes;
    private bool disposed;

    public WavWriter(string path)
    {
        // Made absolute now, so a later change of working directory cannot separate the temporary
        // file from its target.
        this.path = Path.GetFullPath(path);
        temporary = this.path + ".part";
        file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(new byte[HeaderBytes]);
    }

    public long FramesWritten => dataBytes / (2 * Mixer.Channels);

    public void Write(ReadOnlySpan<float> interleaved)
    {
        while (!interleaved.IsEmpty)
        {
            var n = Math.Min(interleaved.Length, scratch.Length / 2);
            for (var i = 0; i < n; i++)
            {
                var v = Math.Clamp(interleaved[i], -1f, 1f);
                // Full scale is symmetric: 1 gives 32767, −1 gives −32767, and 0.5 gives 16383.5,
                // rounded to 16384. The low byte is stored first, as WAV requires.
                var s = (short)MathF.Round(v * 32767f);
                scratch[2 * i] = (byte)s;
                scratch[2 * i + 1] = (byte)(s >> 8);
            }
            file.Write(scratch, 0, 2 * n);
            dataBytes += 2 * n;
            interleaved = interleaved[n..];
        }
    }

    /// <summary>Writes a whole buffer as one file.</summary>
    public static void WriteFile(string path, ReadOnlySpan<float> interleaved)
    {
        using var writer = new WavWriter(path);
        writer.Write(interleaved);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        file.Position = 0;
        file.Write(Header(dataBytes));
        // Closed before the move, as the file was opened without sharing.
        file.Dispose();
        File.Move(temporary, path, overwrite: true);
    }

    private static byte[] Header(long dataBytes)
    {
        // The size fields hold 32 bits, so the count is capped, which also keeps 36 + data from
        // overflowing.
        var data = (int)Math.Min(dataBytes, int.MaxValue - HeaderBytes);
        var h = new byte[HeaderBytes];
        var w = new BinaryWriter(new MemoryStream(h));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 − 8 = 36, plus the samples.
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Mixer.Channels);
        w.Write(Mixer.SampleRate);
        w.Write(Mixer.SampleRate * Mixer.Channels * 2);
        w.Write((short)(Mixer.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        return h;
    }
}
