namespace Tirtasona.Desktop.Audio;

/// <summary>
/// When an output may rest: once nothing has sounded and nothing has been asked of the mixer for a spell. A wake
/// starts the spell again. Audio thread only (a wake while the output rests, with the output's thread held); time in
/// seconds on any steady clock.
/// </summary>
internal sealed class QuietSpell(double seconds)
{
    private long postsSeen = -1;
    private double since;

    /// <summary>After a buffer: whether the spell has lasted long enough to rest now.</summary>
    public bool Tick(double now, bool sounding, long posts)
    {
        if (sounding || posts != postsSeen)
        {
            postsSeen = posts;
            since = now;
            return false;
        }

        return now - since >= seconds;
    }

    public void Woke(double now) => since = now;
}
