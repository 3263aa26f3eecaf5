using Tirtasona.Server.Changes;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Tests.Changes;

/// <summary>
/// One list's batches as they arrive from several servers, each a step of "settled numbers | changes": a change is
/// written "N" for the batch that gave out number N (the child's first change) and "N/x" for a later change to it.
/// </summary>
public class ListOrderTests
{
    private static readonly NodePath Chat = NodePath.Parse("/ChatData")!;

    [Theory]
    // In order: each child goes on at once.
    [InlineData("1|1; 2|2; 3|3", "1 2 3")]
    // The second commits first: it waits for the first.
    [InlineData("2|2; 1|1", "1 2")]
    // A refused write's number is settled with no change: the next goes on past it.
    [InlineData("3|3; 1|1; 2|", "1 3")]
    // A later change to a child that waits goes after the child, even when it comes before the child's own batch.
    [InlineData("3|3 2/x; 2|2; 1|1", "1 2 2/x 3")]
    // Changes to a child past the watermark wait with it; those to children before it go on.
    [InlineData("1|1; 3|3; 4|1/x 3/x 4; 2|2", "1 1/x 2 3 3/x 4")]
    // One server's batch settles numbers on both sides of another's that waits: the one after it waits too.
    [InlineData("2|2; 1 3|1 3", "1 2 3")]
    // The operator's seed far ahead settles the numbers it skipped.
    [InlineData("2-10|10; 1|1", "1 10")]
    public void Children_reach_the_streams_in_number_order_each_after_its_own_first_change(string steps, string expected)
    {
        var order = new ListOrder(Chat, watermark: 0);
        var delivered = new List<string>();
        foreach (var step in steps.Split("; "))
        {
            var (numbers, changes) = (step.Split('|')[0], step.Split('|')[1]);
            foreach (var range in numbers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var ends = range.Split('-').Select(long.Parse).ToArray();
                order.Settle(ends[0], ends[^1]);
            }
            foreach (var change in changes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var number = long.Parse(change.Split('/')[0]);
                var tree = new TreeChange(Chat.Child(number.ToString("D6")), change, 1);
                if (order.MustWait(number))
                {
                    order.Hold(number, first: !change.Contains('/'), tree);
                }
                else
                {
                    delivered.Add(tree.Json);
                }
            }
            order.Release(tree => delivered.Add(tree.Json));
        }
        Assert.Equal(expected.Split(' '), delivered);
        Assert.False(order.HasGap);
    }

    [Fact]
    public void A_number_never_settled_holds_the_ones_after_it_and_shows_as_a_gap()
    {
        var order = new ListOrder(Chat, watermark: 5);
        order.Settle(7, 8);
        order.Hold(7, first: true, new TreeChange(Chat.Child("000007"), "{}", 1));
        var delivered = new List<TreeChange>();
        order.Release(delivered.Add);

        Assert.Empty(delivered);
        Assert.Equal(5, order.Watermark);
        Assert.True(order.HasGap);
    }
}
