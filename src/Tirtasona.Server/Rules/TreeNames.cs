/*
 * Names the path segments the access rules compare by exact text: TreeRules picks a write rule by
 * the first segment, and ReadAccess looks it up in ClientReadable for callers who are not the
 * operator.
 */
namespace Tirtasona.Server.Rules;

/// <summary>The subtrees the game uses.</summary>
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

    /// <summary>
    /// AppVersion is absent, so ReadAccess refuses it to everyone but the operator.
    /// </summary>
    public static readonly IReadOnlySet<string> ClientReadable = new HashSet<string>(StringComparer.Ordinal)
    {
        AdminData, ChatFilter, ChatData, AllUserCounter, RoomUserCounter,
    };
}
