namespace Tirtasona.Practice;

/// <summary>The tempos a song can be practised at, in percent of the recorded one.</summary>
public static class PracticeSpeeds
{
    public static readonly int[] All = [50, 75, 100];

    /// <summary>A speed that is not offered (a damaged hand-over) becomes the recorded tempo.</summary>
    public static int Clamp(int percent) => All.Contains(percent) ? percent : 100;
}
