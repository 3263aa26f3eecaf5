namespace Tirtasona.Scenes;

/// <summary>The build indices of the program's scenes.</summary>
public static class SceneIndex
{
    public const int Boot = 0;
    public const int Main = 1;
    public const int SaronPractice = 2;
    public const int BonangPractice = 3;
    public const int GendangPractice = 4;
    public const int Lobby = 5;
    public const int Room = 6;
}
