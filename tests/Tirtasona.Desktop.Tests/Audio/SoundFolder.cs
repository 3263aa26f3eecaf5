/*
 * Copies two real samples into a fresh temporary folder beside two undecodable files, so that
 * tests can load a sound or fail to without touching the committed ones; disposing deletes the
 * folder.
 */
namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>A temporary sounds folder with a real sample, a damaged file and an empty one.</summary>
internal sealed class SoundFolder : IDisposable
{
    public SoundFolder()
    {
        Path = Directory.CreateTempSubdirectory("tirtasona-sounds-").FullName;
        // The Path property hides System.IO.Path in this class, hence the full name.
        File.Copy(System.IO.Path.Combine(Assets.SoundsFolder, "saron_1.ogg"), System.IO.Path.Combine(Path, "saron_1.ogg"));
        File.Copy(System.IO.Path.Combine(Assets.SoundsFolder, "ui_click.ogg"), System.IO.Path.Combine(Path, "ui_click.ogg"));
        var junk = new byte[4000];
        // A fixed seed keeps the noise the same from run to run.
        new Random(5).NextBytes(junk);
        // The Ogg capture pattern leads the noise, so a check of the first four bytes alone would
        // accept this file.
        File.WriteAllBytes(System.IO.Path.Combine(Path, "damaged.ogg"), [.. "OggS"u8, .. junk]);
        File.WriteAllBytes(System.IO.Path.Combine(Path, "empty.ogg"), []);
    }

    public string Path { get; }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
