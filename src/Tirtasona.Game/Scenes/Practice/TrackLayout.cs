namespace Tirtasona.Scenes.Practice;

/// <summary>
/// Places one lane above each piece: at the piece's centre, and where pieces stand one behind the other (the
/// bonang's two rows, the drum zones of one head) the lanes of that column share its place side by side.
/// </summary>
public static class TrackLayout
{
    private const float ColumnTolerance = 1;

    /// <summary>Lane centres for the given piece centres, lanes at least <paramref name="width"/> apart, in piece order.</summary>
    public static float[] LaneCentres(IReadOnlyList<float> pieceCentres, float width)
    {
        var order = SideBySide(pieceCentres);
        // Each group of lanes is spread evenly around the mean of its pieces; groups that would then overlap merge.
        var groups = new List<List<int>>();
        foreach (var i in order)
        {
            groups.Add([i]);
            while (groups.Count > 1 && Left(groups[^1], pieceCentres, width) - Right(groups[^2], pieceCentres, width) < width - 1e-3f)
            {
                groups[^2].AddRange(groups[^1]);
                groups.RemoveAt(groups.Count - 1);
            }
        }
        var lanes = new float[pieceCentres.Count];
        foreach (var group in groups)
        {
            var left = Left(group, pieceCentres, width);
            for (var k = 0; k < group.Count; k++)
            {
                lanes[group[k]] = left + k * width;
            }
        }
        return lanes;
    }

    /// <summary>
    /// Pieces from left to right; pieces of one column (centres within a unit, which layout rounding gives)
    /// in note order, so the lower row of a two-row instrument is on the same side in every column.
    /// </summary>
    private static List<int> SideBySide(IReadOnlyList<float> centres)
    {
        var byPlace = Enumerable.Range(0, centres.Count).OrderBy(i => centres[i]).ToList();
        var order = new List<int>(byPlace.Count);
        for (var start = 0; start < byPlace.Count;)
        {
            var end = start + 1;
            while (end < byPlace.Count && centres[byPlace[end]] - centres[byPlace[end - 1]] < ColumnTolerance)
            {
                end++;
            }

            order.AddRange(byPlace.GetRange(start, end - start).Order());
            start = end;
        }
        return order;
    }

    private static float Left(List<int> group, IReadOnlyList<float> centres, float width) =>
        group.Average(i => centres[i]) - (group.Count - 1) * width / 2;

    private static float Right(List<int> group, IReadOnlyList<float> centres, float width) =>
        Left(group, centres, width) + (group.Count - 1) * width;
}
