namespace Tirtasona.Server.Tree;

/// <summary>What the rules may look at while a write is decided, inside the write's transaction.</summary>
public interface IRuleView
{
    DateTimeOffset Now { get; }

    string ReadJson(NodePath path);

    IReadOnlyList<string> ChildKeys(NodePath path);

    DateTimeOffset? CreatedAt(NodePath path);

    /// <summary>
    /// The number of the next child appended under <paramref name="list"/>, among the keys made of digits with at most
    /// <paramref name="maxDigits"/> significant ones: each call gives out another, higher than every one given out before.
    /// </summary>
    long NextChildNumber(NodePath list, int maxDigits);

    /// <summary>
    /// Takes <paramref name="number"/> for a child created under <paramref name="list"/> at its own key: true when it is the
    /// number an append would get next. With <paramref name="anyNumber"/> every number is taken: one past the next
    /// skips those between, and one given out already stays given out.
    /// </summary>
    bool TakeChildNumber(NodePath list, long number, int maxDigits, bool anyNumber);
}
