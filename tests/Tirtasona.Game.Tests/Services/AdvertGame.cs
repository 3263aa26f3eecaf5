/*
 * Runs the game's boot scene with its advert managers, so that a test can ask for adverts, move
 * the clock and see what is on screen. The constructor sets the static analytics and advert
 * options before the scene loads, because the scene's objects are built during that load. Shown
 * and Live look at scene objects instead of the managers' own state, and Close presses the
 * overlay's button as a player would.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Scenes.AdvertViews;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Services;

/// <summary>The boot scene's services and advert layer on a manual clock, with analytics recorded.</summary>
public sealed class AdvertGame : IDisposable
{
    private sealed class RecordingAnalytics(List<string> events) : IAnalytics
    {
        public string AppOpenEvent => "app_open";
        public void LogEvent(string name) => events.Add(name);
    }

    public AdvertGame(PlatformKind platform, AdvertOptions? options = null)
    {
        Game = new TestGame(platform);
        ServicesManager.Analytics = new RecordingAnalytics(Events);
        // A test that passes its own options decides TestMode itself; only the default here turns
        // it on.
        AdvertLayer.Options = options ?? new AdvertOptions { TestMode = true };
        Game.Load(0, "Boot", scene =>
        {
            scene.Add(new SceneObject("ServicesManager")).AddComponent<ServicesManager>();
            AdvertLayer.Build(scene);
        });
    }

    public TestGame Game { get; }
    /// <summary>
    /// Initialised before the constructor body runs, so the analytics recorder receives this same
    /// list.
    /// </summary>
    public List<string> Events { get; } = new();
    public MainAdsManager Mediation => MainAdsManager.Main!;
    public PrimaryAdsManager Primary => PrimaryAdsManager.Main!;
    public FallbackAdsManager Fallback => FallbackAdsManager.Main!;
    public SimulatedPrimaryNetwork PrimaryNetwork => (SimulatedPrimaryNetwork)Primary.Network!;

    /// <summary>The adverts on screen now, by the network that served each.</summary>
    public List<string> Shown() => Live("AdvertOverlay").Select(o => o.Find("AdvertCard/AdvertNetwork")!.GetComponent<Text>()!.Value)
        .Select(label => new[] { HouseAdvertNetwork.Name, SimulatedPrimaryNetwork.Name }.Single(n => Tirtasona.Scenes.AdvertViews.AdvertScreen.NetworkLabel(n) == label)).ToList();

    /// <summary>
    /// Searches every loaded scene, not just the active one, and drops inactive and destroyed
    /// objects, so that an overlay counts only while it is up.
    /// </summary>
    public List<SceneObject> Live(string name) =>
        Game.Host.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).Where(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed).ToList();

    /// <summary>
    /// Closes the first overlay found and throws when none is up, so a test that expected an advert
    /// fails here.
    /// </summary>
    public void Close() => Live("AdvertOverlay")[0].Find("CloseAdvert")!.GetComponent<Button>()!.OnClick.Invoke();

    public int LogCount(string line) => Game.LogTexts.Count(l => l == line);

    public void Dispose() => Game.Dispose();
}
