using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>Export of a song to a WAV file in the data folder, from its row or from the edit panel.</summary>
public sealed partial class GamelanManager
{
    // Decoded samples are kept for the screen's life, so a second export costs only the mixing.
    private ClipLibrary? exportClips;

    /// <summary>The edit panel's export: the song open there.</summary>
    public void ExportRecord()
    {
        if (CurrentEditTutorial != null)
        {
            ExportTutorial(CurrentEditTutorial);
        }
    }

    public void ExportTutorial(Tutorial t)
    {
        if (currentGamelan == null)
        {
            return;
        }

        StopTutorialSound();
        exportClips ??= new ClipLibrary(Path.Combine(Host.Folders.Assets, "sounds"), new EngineAudioLog(Host.Log));
        try
        {
            var path = SongExport.Export(t, currentGamelan, exportClips, Host.Folders.PersistentData, Host.Platform.LocalNow, out var skipped);
            if (skipped > 0)
            {
                Debug.LogWarning($"Export of {path} left out {skipped} notes for pieces {currentGamelan.Type} does not have");
            }

            Debug.Log($"Song exported to {path}");
            NotifPopup.Show("Lagu diekspor ke " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Export of song {t.Name} failed: {e.Message}");
            NotifPopup.Show("Ekspor gagal. Periksa ruang penyimpanan lalu coba lagi.");
        }
    }
}
