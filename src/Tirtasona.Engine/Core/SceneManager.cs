namespace Tirtasona.Engine.Core;

/// <summary>
/// Scenes by build index. A load is applied at the end of the frame: the current scene's objects are
/// destroyed, the new scene is built, then its objects come alive in hierarchy order.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Dictionary<int, SceneDefinition> definitions = new();
    private int? pendingLoad;

    internal SceneManager()
    {
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true };
    }

    /// <summary>The scene of objects that survive loads.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene { get; private set; }

    public IEnumerable<Scene> LoadedScenes => ActiveScene == null ? [Persistent] : [ActiveScene, Persistent];

    /// <summary>A load has been asked for and will be applied at the end of this frame.</summary>
    public bool IsLoading => pendingLoad != null;

    public void Register(SceneDefinition definition) => definitions[definition.BuildIndex] = definition;

    public bool HasScene(int buildIndex) => definitions.ContainsKey(buildIndex);

    /// <summary>Asks for the scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!definitions.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene with this build index");
        }

        pendingLoad = buildIndex;
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (root.OwnerScene == Persistent)
        {
            return;
        }

        Persistent.Add(root);
    }

    internal bool ApplyPendingLoad()
    {
        if (pendingLoad is not { } index)
        {
            return false;
        }

        pendingLoad = null;
        if (ActiveScene != null)
        {
            foreach (var root in ActiveScene.Roots.ToArray())
            {
                root.DestroyNow();
            }

            ActiveScene.IsLoaded = false;
        }

        var definition = definitions[index];
        var scene = new Scene(definition.Name, index);
        definition.Build(scene);
        ActiveScene = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            root.RefreshActivation();
        }

        return true;
    }
}
