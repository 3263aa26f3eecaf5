namespace Tirtasona.Engine.Core;

/// <summary>A scene of the build: its index, its name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);
