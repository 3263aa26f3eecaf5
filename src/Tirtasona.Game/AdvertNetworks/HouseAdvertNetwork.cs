using Tirtasona.Engine;
using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

/// <summary>
/// The fallback network of this program: the house adverts shipped with it. A placement is ready once the network
/// has started (and <see cref="ReadySeconds"/> of game time have passed), when some advert serves it and no advert
/// of this network is on screen; a banner loaded with <see cref="LoadBanner"/> stays ready while one is.
/// </summary>
public sealed class HouseAdvertNetwork(IReadOnlyList<HouseAdvert> adverts, IAdvertScreen screen) : IFallbackAdNetwork
{
    public const string Name = "house";

    private readonly List<IFallbackAdListener> listeners = new();
    private readonly HashSet<string> bannersLoaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextAdvert = new(StringComparer.Ordinal);
    private double readyAt = double.PositiveInfinity;
    private bool testMode;
    private bool showing;

    /// <summary>Game seconds from start-up until the placements are ready.</summary>
    public float ReadySeconds { get; init; }

    /// <summary>How long an advert's countdown runs before closing it counts as watched to the end.</summary>
    public float CountdownSeconds { get; init; } = 5;

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    public void AddListener(IFallbackAdListener listener) => listeners.Add(listener);

    public void Initialize(string gameId, bool testMode)
    {
        this.testMode = testMode;
        readyAt = GameHost.Current.Time + ReadySeconds;
        GameHost.Current.Timers.After(ReadySeconds, AnnounceReady, this);
    }

    public bool IsReady(string placementId)
    {
        if (GameHost.Current.Time < readyAt || !adverts.Any(a => a.Placements.Contains(placementId)))
        {
            return false;
        }

        return IsBanner(placementId) || !showing;
    }

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Each(l => l.OnAdsError($"placement {placementId} is not ready"));
            return;
        }

        showing = true;
        Each(l => l.OnAdsStarted(placementId));
        screen.ShowOverlay(new AdvertView(Name, Pick(placementId), testMode, CountdownSeconds, result =>
        {
            showing = false;
            Each(l => l.OnAdsFinished(placementId, result));
        }));
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void LoadBanner(string placementId) => bannersLoaded.Add(placementId);

    public void ShowBanner(string placementId)
    {
        if (IsReady(placementId))
        {
            screen.ShowBanner(Name, Pick(placementId));
        }
    }

    private bool IsBanner(string placementId) => bannersLoaded.Contains(placementId);

    /// <summary>The placement's adverts take turns.</summary>
    private HouseAdvert Pick(string placementId)
    {
        var serving = adverts.Where(a => a.Placements.Contains(placementId)).ToList();
        var index = nextAdvert.GetValueOrDefault(placementId) % serving.Count;
        nextAdvert[placementId] = index + 1;
        return serving[index];
    }

    private void AnnounceReady()
    {
        foreach (var placement in adverts.SelectMany(a => a.Placements).Distinct(StringComparer.Ordinal))
        {
            Each(l => l.OnAdsReady(placement));
        }
    }

    private void Each(Action<IFallbackAdListener> call)
    {
        foreach (var listener in listeners.ToArray())
        {
            call(listener);
        }
    }
}
