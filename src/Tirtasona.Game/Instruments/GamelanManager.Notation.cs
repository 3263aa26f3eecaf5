using Tirtasona.Notation;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>Songs from elsewhere: the notation editor and MIDI files, opened from the song list and the edit panel.</summary>
public sealed partial class GamelanManager : IPlayingSong
{
    public SceneObject? NotationMenu;
    public SceneObject? MidiImportMenu;

    public Tutorial? PlayingSong => CurrentPlayTutorialSound;

    public GamelanType PlayingKind => currentGamelan?.Type ?? GamelanType.Saron;

    /// <summary>Opens the notation editor in place of the song list.</summary>
    public void WriteSong()
    {
        StopTutorialSound();
        TutorialMenu?.SetActive(false);
        NotationMenu?.SetActive(true);
    }

    /// <summary>Opens the MIDI import in place of the song list.</summary>
    public void ImportMidi()
    {
        StopTutorialSound();
        TutorialMenu?.SetActive(false);
        MidiImportMenu?.SetActive(true);
    }

    /// <summary>Writes a song made here (written or imported) into the shown instrument's folder and lists it.</summary>
    public bool SaveNewSong(Tutorial song)
    {
        if (currentGamelan == null)
        {
            return false;
        }

        song.Instrument = currentGamelan.Type;
        song.IsDefault = false;
        if (!SongFiles.TryWrite(song, SongFiles.NewSongPath(Host.Folders.PersistentData, song.Instrument, song.Name, Host.Platform.LocalNow)))
        {
            return false;
        }

        currentGamelan.SyncTutorials();
        UpdateTutorialList();
        return true;
    }
}
