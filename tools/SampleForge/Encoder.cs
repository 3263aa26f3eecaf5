using System.Diagnostics;

namespace SampleForge;

/// <summary>Writes a mono 16-bit WAV and turns it into OGG Vorbis with the system's oggenc.</summary>
internal static class Encoder
{
    public static void WriteWav(string path, float[] samples, Random dither)
    {
        using var w = new BinaryWriter(File.Create(path));
        var data = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Forge.Rate);
        w.Write(Forge.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var x in samples)
        {
            // Triangular dither keeps the quiet tails free of quantisation buzz.
            var d = x == 0 ? 0 : (dither.NextDouble() - dither.NextDouble()) / 32767;
            w.Write((short)Math.Clamp(Math.Round((x + d) * 32767), -32767, 32767));
        }
    }

    /// <summary>
    /// oggenc -Q -q 6 -s SERIAL -o OUT IN. Quality 6 keeps the bronze shimmer clean at a small size;
    /// a fixed stream serial (oggenc picks a random one) keeps a re-render byte for byte the same.
    /// </summary>
    public static void ToOgg(string wav, string ogg, int serial)
    {
        var start = new ProcessStartInfo("oggenc") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-Q", "-q", "6", "-s", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException("oggenc could not be started");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("oggenc failed for " + wav + ": " + err);
        }
    }
}
