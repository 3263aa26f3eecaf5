namespace Tirtasona.Services;

public interface IRewardedVideoAd : IPrimaryAd
{
    event Action? Closed;

    /// <summary>The user watched the video to its end.</summary>
    event Action? Completed;

    event Action? ValidatedByServer;

    event Action? NotValidatedByServer;

    /// <summary>Whether the loaded video can still be shown.</summary>
    bool IsValid { get; }

    void Show();
}
