namespace Tirtasona.AdvertNetworks;

/// <summary>How this run's advert networks behave.</summary>
public sealed record AdvertOptions
{
    public const float DefaultPrimaryLoadSeconds = 1.5f;

    /// <summary>No network ever has an advert: the primary's loads fail and no house advert is ready.</summary>
    public bool NoAds { get; init; }

    /// <summary>House adverts carry the test label.</summary>
    public bool TestMode { get; init; }

    public float PrimaryLoadSeconds { get; init; } = DefaultPrimaryLoadSeconds;

    public bool PrimaryFails { get; init; }

    public float HouseReadySeconds { get; init; }

    /// <summary>
    /// The house adverts being read ahead (a start reads them while the window opens); without it the advert layer
    /// reads the shipped ones itself.
    /// </summary>
    public Task<IReadOnlyList<HouseAdvert>>? HouseAdverts { get; init; }
}
