namespace Tirtasona.Services;

/// <summary>The fallback advert network: readiness per placement, show, and the banner.</summary>
public interface IFallbackAdNetwork
{
    void AddListener(IFallbackAdListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId);

    void SetBannerPosition(BannerPosition position);

    void LoadBanner(string placementId);

    void ShowBanner(string placementId);
}
