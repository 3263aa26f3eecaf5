using Tirtasona.Engine.Audio;
using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// Turns a song into a WAV file: every note through the offline mixer with the instrument's own samples,
/// at its recorded time; on instruments that sound while held, a note ends at its piece's next stop event.
/// </summary>
public static class SongExport
{
    /// <summary>How long a looping note without a stop event rings past the song's last event.</summary>
    public const double LoopTail = 2;

    public static string ExportFolder(string dataRoot) => Path.Combine(dataRoot, "Exports");

    /// <summary>The WAV path: the song file's name with ".wav", or the song's name and the date for a built-in song.</summary>
    public static string ExportPath(string dataRoot, Tutorial song, DateTime when)
    {
        var stem = song.SystemPath.Length > 0
            ? Path.GetFileNameWithoutExtension(song.SystemPath)
            : Path.GetFileNameWithoutExtension(SongFiles.FileName(song.Name, when));
        return Path.Combine(ExportFolder(dataRoot), stem + ".wav");
    }

    /// <summary>The notes to render; events naming a piece the instrument lacks are left out and counted.</summary>
    public static List<RenderEvent> Events(Tutorial song, Gamelan gamelan, out int skipped)
    {
        var stops = gamelan.PlayType == Gamelan.GamelanPlayType.Hold ? new NoteStops(song) : null;
        var last = stops?.Last ?? 0;
        foreach (var node in song.Sounds)
        {
            last = Math.Max(last, SongTime.ParseOrZero(node.T));
        }

        var events = new List<RenderEvent>(song.Sounds.Count);
        skipped = 0;
        foreach (var node in song.Sounds)
        {
            if (node.Id < 0 || node.Id >= gamelan.SoundClips.Count)
            {
                skipped++;
                continue;
            }
            var source = gamelan.SoundClips[node.Id];
            var start = SongTime.ParseOrZero(node.T);
            var stop = stops?.Next(node.Id, start);
            if (source.m_loop && stop == null)
            {
                stop = last + LoopTail;
            }

            events.Add(new RenderEvent(start, source.m_audioFile, 1f, source.m_rate, stop, source.m_loop));
        }
        return events;
    }

    /// <summary>Renders the song into its WAV file and returns the path.</summary>
    public static string Export(Tutorial song, Gamelan gamelan, IOfflineRenderer renderer, string dataRoot, DateTime when, out int skipped)
    {
        var path = ExportPath(dataRoot, song, when);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        renderer.RenderToWav(Events(song, gamelan, out skipped), path);
        return path;
    }
}
