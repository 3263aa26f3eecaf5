using System.Globalization;
using System.Text;
using Tirtasona.Instruments;
using Tirtasona.Online.Rooms;
using Tirtasona.Songs;

namespace Tirtasona.Multiplayer;

/// <summary>
/// A song as a room event carries it: its name, its instrument's number, and its notes as "piece@seconds" separated
/// by spaces, spread over the event's remaining texts. A song longer than those can hold does not travel.
/// </summary>
public static class RoomSongText
{
    private const int NoteTexts = RoomsProtocol.MaxEventTexts - 2;

    /// <summary>The event's content, or null when the song's notes do not fit.</summary>
    public static RoomEventContent? Of(Tutorial song)
    {
        var texts = new List<string> { Truncate(song.Name), ((int)song.Instrument).ToString(CultureInfo.InvariantCulture) };
        var notes = new StringBuilder();
        foreach (var note in song.Sounds)
        {
            var written = note.Id.ToString(CultureInfo.InvariantCulture) + "@" + SongTime.ParseOrZero(note.T).ToString("F3", CultureInfo.InvariantCulture);
            if (notes.Length + written.Length + 1 > RoomsProtocol.MaxEventTextLength)
            {
                texts.Add(notes.ToString());
                notes.Clear();
            }
            notes.Append(notes.Length > 0 ? " " : "").Append(written);
        }
        texts.Add(notes.ToString());
        return texts.Count - 2 > NoteTexts ? null : RoomEventContent.Of([.. texts]);
    }

    /// <summary>The song an event carries, or null when its texts are not a song.</summary>
    public static Tutorial? Read(string[] texts)
    {
        if (texts.Length < 3 || !int.TryParse(texts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kind)
            || !Enum.IsDefined((GamelanType)kind))
        {
            return null;
        }
        var song = new Tutorial { Name = texts[0], Instrument = (GamelanType)kind };
        foreach (var written in texts.Skip(2).SelectMany(t => t.Split(' ', StringSplitOptions.RemoveEmptyEntries)))
        {
            var at = written.IndexOf('@');
            if (at < 0 || !int.TryParse(written.AsSpan(0, at), NumberStyles.None, CultureInfo.InvariantCulture, out var piece)
                || !double.TryParse(written.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                || seconds is < 0 or > 6 * 60 * 60)
            {
                return null;
            }
            song.InsertSound(piece, seconds.ToString("F3", CultureInfo.InvariantCulture));
        }
        return song;
    }

    private static string Truncate(string name) => name.Length > 200 ? name[..200] : name;
}
