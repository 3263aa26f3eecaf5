namespace Tirtasona.Songs;

/// <summary>
/// Pairs note starts with stop events on instruments that sound while held: asked in time order, each start of a
/// piece gets that piece's next stop at or after it, and a stop serves one start only.
/// </summary>
public sealed class NoteStops
{
    private readonly Dictionary<int, Queue<double>> stops = new();

    public NoteStops(Tutorial song)
    {
        foreach (var node in song.StopSounds)
        {
            if (!stops.TryGetValue(node.Id, out var queue))
            {
                stops[node.Id] = queue = new Queue<double>();
            }

            queue.Enqueue(SongTime.ParseOrZero(node.T));
        }
    }

    /// <summary>The latest stop time of all, 0 without stops.</summary>
    public double Last => stops.Values.SelectMany(q => q).DefaultIfEmpty(0).Max();

    public double? Next(int piece, double start)
    {
        if (!stops.TryGetValue(piece, out var queue))
        {
            return null;
        }

        while (queue.Count > 0 && queue.Peek() < start)
        {
            queue.Dequeue();
        }

        return queue.Count > 0 ? queue.Dequeue() : null;
    }
}
