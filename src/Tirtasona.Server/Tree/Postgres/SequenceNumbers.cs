using System.Data.Common;
using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The numbers of a writer on the shared store, from each list's sequence: a batch's appends to a list get theirs in one
/// round trip. Every number given out is reported once (<see cref="GivenOut"/>) for the change feed, whether its write
/// was committed, refused or rolled back, so that readers on every server know when no child before a number can still come.
/// </summary>
internal sealed class SequenceNumbers(DbConnection connection, ListSequences sequences) : IChildNumbers
{
    private readonly Statement draw = new(connection, "SELECT nextval(@s::regclass) FROM generate_series(1, @n)", "@s", "@n");

    // When @k is one past the last number given out (or, for @any, past it at all), the sequence goes on from @k and the
    // answer is the last number given out before; no row when @k was not taken.
    private readonly Statement take = new(connection, """
        SELECT last, setval(@s::regclass, @k) FROM (SELECT coalesce(pg_sequence_last_value(@s::regclass), 0) AS last) AS given
        WHERE @k = last + 1 OR (@any AND @k > last)
        """, "@k", "@any", "@s");

    private readonly Dictionary<string, int> expected = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<long>> drawn = new(StringComparer.Ordinal);
    private readonly List<NumberRange> givenOut = [];

    public void Expect(IReadOnlyList<WriteRequest> batch)
    {
        foreach (var request in batch)
        {
            if (request.Append)
            {
                expected[request.Path.Text] = expected.GetValueOrDefault(request.Path.Text) + 1;
            }
        }
    }

    public long Next(NodePath list, int maxDigits)
    {
        if (!drawn.TryGetValue(list.Text, out var numbers))
        {
            drawn[list.Text] = numbers = new Queue<long>();
        }
        if (numbers.Count == 0)
        {
            var count = Math.Max(1, expected.GetValueOrDefault(list.Text));
            expected[list.Text] = 0;
            draw.Read(rows =>
            {
                while (rows.Read())
                {
                    var number = rows.GetInt64(0);
                    numbers.Enqueue(number);
                    Given(list, number, number);
                }
                return 0;
            }, sequences.Of(list, maxDigits), count);
        }
        return numbers.Dequeue();
    }

    public bool Take(NodePath list, long number, int maxDigits, bool anyNumber)
    {
        var before = take.Read(rows => rows.Read() ? rows.GetInt64(0) : (long?)null, number, anyNumber, sequences.Of(list, maxDigits));
        if (before is { } last)
        {
            // The numbers skipped are given out with the one taken: none of them will be written.
            Given(list, last + 1, number);
            return true;
        }
        // The operator may write under a number given out already.
        return anyNumber;
    }

    /// <summary>The numbers given out since the last call, in ranges.</summary>
    public IReadOnlyList<NumberRange> GivenOut()
    {
        var ranges = givenOut.ToArray();
        givenOut.Clear();
        return ranges;
    }

    public void Forget()
    {
        // Numbers drawn for writes the transaction did not get to stay given out, unused.
        drawn.Clear();
        expected.Clear();
    }

    private void Given(NodePath list, long first, long last)
    {
        if (givenOut.Count > 0 && givenOut[^1] is var previous && previous.List == list.Text && previous.Last + 1 == first)
        {
            givenOut[^1] = previous with { Last = last };
            return;
        }
        givenOut.Add(new NumberRange(list.Text, first, last));
    }

    public void Dispose()
    {
        draw.Dispose();
        take.Dispose();
    }
}
