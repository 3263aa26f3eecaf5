using Tirtasona.Online.Tree;

namespace Tirtasona.Server.Rules;

/// <summary>The subtrees a game may read; everything else is the operator's.</summary>
public static class ClientReadableTrees
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        TreeNames.AdminData, TreeNames.ChatFilter, TreeNames.ChatData, TreeNames.AllUserCounter, TreeNames.RoomUserCounter,
    };
}
