using Tirtasona.AdvertNetworks;
using Tirtasona.Engine;
using Tirtasona.Services;

namespace Tirtasona.Scenes.AdvertViews;

/// <summary>
/// The advert part of the boot scene: the two network managers, then the mediation that finds them, on one layer
/// that survives scene loads and on which the networks show their adverts.
/// </summary>
public static class AdvertLayer
{
    static AdvertLayer() => GameHost.Reset += () => Options = new AdvertOptions();

    public static AdvertOptions Options { get; set; } = new();

    public static void Build(Scene scene)
    {
        var layer = scene.Add(new SceneObject("Adverts"));
        layer.Rect.Stretch();
        var screen = new AdvertScreen(layer, HouseAdvertNetwork.Name, SimulatedPrimaryNetwork.Name);
        var host = GameHost.Current;
        var adverts = Options.NoAds ? [] : Options.HouseAdverts?.GetAwaiter().GetResult() ?? HouseAdvertCatalogue.LoadShipped(host.Folders, host.Log);

        var primary = new SimulatedPrimaryNetwork(screen) { LoadSeconds = Options.PrimaryLoadSeconds, FailLoads = Options.NoAds || Options.PrimaryFails, TestMode = Options.TestMode };
        new SceneObject("PrimaryAdsManager", layer).AddComponent(new PrimaryAdsManager { Network = primary });
        var house = new HouseAdvertNetwork(adverts, screen) { ReadySeconds = Options.HouseReadySeconds };
        new SceneObject("FallbackAdsManager", layer).AddComponent(new FallbackAdsManager { Network = house, TestMode = Options.TestMode });
        new SceneObject("MainAdsManager", layer).AddComponent<MainAdsManager>();
    }
}
