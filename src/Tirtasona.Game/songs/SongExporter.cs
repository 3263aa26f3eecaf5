using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>Export of a song of the shown instrument to a WAV file in the data folder, from its row or from the edit panel.</summary>
public sealed class SongExporter : Component
{
    /// <summary>The instrument screen whose songs and current instrument this exports.</summary>
    public GamelanManager? Manager;

    /// <summary>The edit panel's export: the song open there.</summary>
    public void ExportRecord()
    {
        if (Manager?.CurrentEditTutorial is { } song)
        {
            ExportTutorial(song);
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
