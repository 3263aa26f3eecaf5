/*
 * Lists the scene definitions in the order of the SceneIndex constants, from boot at 0 to room at
 * 6; a new scene belongs in both.
 */
namespace Tirtasona.Scenes;

/// <summary>Every scene of the build, by index.</summary>
public static class SceneCatalog
{
    public static IEnumerable<SceneDefinition> All =>
    [
        BootScene.Definition,
        MainScene.Definition,
        Practice.PracticeScene.Saron,
        Practice.PracticeScene.Bonang,
        Practice.PracticeScene.Gendang,
        Lobby.LobbyScene.Definition,
        Room.RoomScene.Definition,
    ];
}
