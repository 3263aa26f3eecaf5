using Tirtasona.App;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Instruments;
using Tirtasona.Notation;

namespace Tirtasona.Songs;

/// <summary>
/// Export of a song of the shown instrument into the data folder: to a WAV file from its row or from the edit
/// panel, to a MIDI file from the edit panel.
/// </summary>
public sealed class SongExporter : Component
{
    /// <summary>The instrument screen whose songs and current instrument this exports.</summary>
    public GamelanManager? Manager;

    /// <summary>Tells which song went out and leads to its folder.</summary>
    public ExportNotice? Notice;

    /// <summary>The edit panel's export: the song open there.</summary>
    public void ExportRecord()
    {
        if (Manager?.CurrentEditTutorial is { } song)
        {
            ExportTutorial(song);
        }
    }

    /// <summary>The edit panel's MIDI export: the song open there, beside its WAV file.</summary>
    public void ExportMidi()
    {
        if (Manager?.CurrentEditTutorial is not { } song || Manager.currentGamelan is not { } gamelan)
        {
            return;
        }

        Manager.StopTutorialSound();
        var path = MidiExport.ExportPath(Host.Folders.PersistentData, song, Host.Platform.LocalNow);
        try
        {
            using var file = new MemoryStream();
            MidiExport.Write(song, gamelan.Type, gamelan.PlayType == Gamelan.GamelanPlayType.Hold, file, out var skipped);
            if (skipped > 0)
            {
                Debug.LogWarning($"MIDI export of {path} left out {skipped} notes for pieces {gamelan.Type} does not have");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, file.ToArray());
            Exported(song, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(song, e);
        }
    }

    public void ExportTutorial(Tutorial t)
    {
        if (Manager?.currentGamelan is not { } gamelan)
        {
            return;
        }

        var renderer = Host.Platform.OfflineRenderer;
        if (renderer == null)
        {
            Debug.LogWarning("Export asked for, but this platform has no offline renderer");
            NotifPopup.Show("Ekspor tidak tersedia di perangkat ini.");
            return;
        }

        Manager.StopTutorialSound();
        try
        {
            var path = SongExport.Export(t, gamelan, renderer, Host.Folders.PersistentData, Host.Platform.LocalNow, out var skipped);
            if (skipped > 0)
            {
                Debug.LogWarning($"Export of {path} left out {skipped} notes for pieces {gamelan.Type} does not have");
            }

            Exported(t, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(t, e);
        }
    }

    private void Exported(Tutorial song, string path)
    {
        Debug.Log($"Song exported to {path}");
        Notice?.Show(song.Name, path);
    }

    private static void Failed(Tutorial song, Exception e)
    {
        Debug.LogError($"Export of song {song.Name} failed: {e.Message}");
        NotifPopup.Show("Ekspor gagal. Periksa ruang penyimpanan lalu coba lagi.");
    }
}
