using System.Globalization;

namespace Tirtasona.Songs;

/// <summary>The line under a song's title in the list: its length, its notes, when the user recorded it and the best practice score.</summary>
public static class SongRowInfo
{
    private static readonly string[] Months = ["Jan", "Feb", "Mar", "Apr", "Mei", "Jun", "Jul", "Agu", "Sep", "Okt", "Nov", "Des"];

    public const string Separator = "  ·  ";

    public static string Describe(Tutorial song, int? best)
    {
        var parts = new List<string> { Length(song), song.Sounds.Count.ToString(CultureInfo.InvariantCulture) + " nada" };
        if (!song.IsDefault && song.SystemPath.Length > 0)
        {
            parts.Add(Date(SongFiles.RecordedAt(song.SystemPath)));
        }

        if (best is { } score)
        {
            parts.Add("Terbaik " + score.ToString(CultureInfo.InvariantCulture));
        }

        return string.Join(Separator, parts);
    }

    /// <summary>The time of the song's last event as m:ss.</summary>
    public static string Length(Tutorial song)
    {
        return SongTime.MinutesSeconds((int)Math.Ceiling(song.LastEventSeconds() - 1e-3));
    }

    public static string Date(DateTime when) => $"{when.Day} {Months[when.Month - 1]} {when.Year}";
}
