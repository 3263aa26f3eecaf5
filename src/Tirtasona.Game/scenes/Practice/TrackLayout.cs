namespace Tirtasona.Scenes.Practice;

/// <summary>
/// Places one lane above each piece: at the piece's centre, and where pieces stand one behind the other (the
/// bonang's two rows, the drum zones of one head) the lanes of that column share its place side by side.
/// </summary>
public static class TrackLayout
{
    /// <summary>Lane centres for the given piece centres, lanes at least <paramref name="width"/> apart, in piece order.</summary>
    public static float[] LaneCentres(IReadOnlyList<float> pieceCentres, float width)
    {
        var order = Enumerable.Range(0, pieceCentres.Count).OrderBy(i => pieceCentres[i]).ThenBy(i => i);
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

    private static float Left(List<int> group, IReadOnlyList<float> centres, float width) =>
        group.Average(i => centres[i]) - (group.Count - 1) * width / 2;

    private static float Right(List<int> group, IReadOnlyList<float> centres, float width) =>
        Left(group, centres, width) + (group.Count - 1) * width;
}
