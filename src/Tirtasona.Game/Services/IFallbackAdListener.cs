namespace Tirtasona.Services;

/// <summary>What the fallback network reports to its listener.</summary>
public interface IFallbackAdListener
{
    void OnAdsError(string message);

    void OnAdsFinished(string placementId, AdShowResult result);

    void OnAdsStarted(string placementId);

    void OnAdsReady(string placementId);
}
