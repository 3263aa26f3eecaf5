using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

/// <summary>
/// The primary network of a simulated Android run: every advert loads after <see cref="LoadSeconds"/> of game
/// time, or fails with <see cref="FailureText"/> when told to, and shows in the window.
/// </summary>
public sealed class SimulatedPrimaryNetwork(IAdvertScreen screen) : IPrimaryAdNetwork
{
    public const string Name = "primary";

    public static readonly HouseAdvert Advert = new(Name, "Jaringan Iklan Utama",
        "Iklan contoh dari jaringan utama: beginilah iklan tampil di Android.", "gong", null, []);

    public float LoadSeconds { get; set; } = 1.5f;

    public bool FailLoads { get; set; }

    public string FailureText { get; set; } = "No fill";

    /// <summary>Whether the network's server confirms the reward of a video watched to its end.</summary>
    public bool ServerValidates { get; set; } = true;

    /// <summary>Whether its adverts carry the test label, as the house adverts do under automation.</summary>
    public bool TestMode { get; init; }

    /// <summary>How long a shown advert's countdown runs.</summary>
    public float CountdownSeconds { get; init; } = 5;

    public bool Started { get; private set; }

    /// <summary>Every advert object asked of the network so far.</summary>
    public int Created { get; private set; }

    internal IAdvertScreen Screen => screen;

    public void Start() => Started = true;

    public IBannerAd CreateBanner(string placementId, int height) => Count(new SimulatedBanner(this));

    public IInterstitialAd CreateInterstitial(string placementId) => Count(new SimulatedInterstitial(this));

    public IRewardedVideoAd CreateRewardedVideo(string placementId) => Count(new SimulatedRewardedVideo(this));

    private T Count<T>(T ad)
    {
        Created++;
        return ad;
    }
}
