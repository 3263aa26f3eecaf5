/*
 * Exports a song to an audio file and tells the user the outcome in a popup, with details in the
 * log. ExportRecord passes the song open in the edit panel to ExportTutorial, which checks for an
 * instrument and an offline renderer before SongExport writes the file.
 */
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Platform;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>Export of a song to a WAV file in the data folder, from its row or from the edit panel.</summary>
public sealed partial class GamelanManager
{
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
        // The song is rendered with the current gamelan's pieces, so without one the request is
        // dropped silently.
        if (currentGamelan == null)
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

        // Comes after both checks, so a refused export leaves playback running.
        StopTutorialSound();
        try
        {
            var path = SongExport.Export(t, currentGamelan, renderer, Host.Folders.PersistentData, Host.Platform.LocalNow, out var skipped);
            // Notes without a matching piece only cause a warning; the file is kept and the user
            // still sees success.
            if (skipped > 0)
            {
                Debug.LogWarning($"Export of {path} left out {skipped} notes for pieces {currentGamelan.Type} does not have");
            }

            Debug.Log($"Song exported to {path}");
            NotifPopup.Show("Lagu diekspor ke " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors end here as a popup; any other exception passes to the
            // caller.
            Debug.LogError($"Export of song {t.Name} failed: {e.Message}");
            NotifPopup.Show("Ekspor gagal. Periksa ruang penyimpanan lalu coba lagi.");
        }
    }
}
