using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

/// <summary>What an advert shows on screen and how long its countdown runs; <see cref="Closed"/> hears how it ended.</summary>
public sealed record AdvertView(string Network, HouseAdvert Advert, bool TestMode, float Seconds, Action<AdShowResult> Closed)
{
    /// <summary>Called when the person follows the advert's address.</summary>
    public Action? Clicked { get; init; }
}
