namespace Tirtasona.Services;

/// <summary>One advert object of the primary network. Its callbacks arrive on the main thread.</summary>
public interface IPrimaryAd
{
    event Action? Loaded;

    event Action<string>? FailedToLoad;

    /// <summary>Ties the advert to the scene object it belongs to, as the network requires before loading.</summary>
    void Register(SceneObject owner);

    void Load();

    void Release();
}
