using Tirtasona.Server.Changes;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>Where the numbers of the children appended to a list come from: what <see cref="IRuleView"/> asks for them.</summary>
internal interface IChildNumbers : IDisposable
{
    long Next(NodePath list, int maxDigits);

    bool Take(NodePath list, long number, int maxDigits, bool anyNumber);

    /// <summary>The transaction just opened is to apply <paramref name="batch"/>: its appends may have their numbers at once.</summary>
    void Expect(IReadOnlyList<WriteRequest> batch);

    /// <summary>The open transaction ended: what was learnt inside it no longer holds.</summary>
    void Forget();

    /// <summary>
    /// The numbers given out before their transaction committed since the last call, in every transaction, committed or not;
    /// none where the one writer's commits come in the order of their numbers.
    /// </summary>
    IReadOnlyList<NumberRange> GivenOut();
}
