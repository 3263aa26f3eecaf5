namespace Tirtasona.Services;

/// <summary>Where the fallback network places its banner; the program asks only for the bottom centre.</summary>
public enum BannerPosition
{
    BottomCenter,
}
