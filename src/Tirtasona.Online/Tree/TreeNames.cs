namespace Tirtasona.Online.Tree;

/// <summary>The database's subtrees and the administrator data's fields, as the game reads them and the server guards them.</summary>
public static class TreeNames
{
    public const string AdminData = "GameAdministratorData";
    public const string AdminKey = "AdminKey";
    public const string AdminName = "AdminName";
    public const string AppVersion = "AppVersion";
    public const string ChatFilter = "ChatFilter";
    public const string ChatData = "ChatData";
    public const string AllUserCounter = "Multiplayer_AllUser_CCU";
    public const string RoomUserCounter = "Multiplayer_RoomUser_CCU";
}
