using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Rules;

public static class ReadAccess
{
    /// <summary>Clients read the game's subtrees only; the operator reads everything.</summary>
    public static bool CanRead(NodePath path, bool isAdmin) =>
        isAdmin || (!path.IsRoot && ClientReadableTrees.Names.Contains(path.Segments[0]));
}
