namespace Tirtasona.Instruments;

/// <summary>The kind of an instrument; the names also name the song folders.</summary>
public enum GamelanType
{
    Saron = 0,
    Bonang = 1,
    Gendang = 2,
    Angklung = 3,
    Karinding = 4,
    Gong = 5,
}
