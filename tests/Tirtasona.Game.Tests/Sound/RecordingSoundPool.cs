using Tirtasona.Engine;
using Tirtasona.Engine.Audio;
using Tirtasona.TestSupport;

namespace Tirtasona.Game.Tests.Sound;

/// <summary>
/// A sound-pool plugin that records every call and answers with fresh ids, or -1 for chosen sounds. Its clock is a
/// <see cref="ManualMusicalClock"/> on the test's game time; timed calls are recorded with their samples.
/// </summary>
public sealed class RecordingSoundPool : ISoundPoolPlugin, ISoundPoolInstance
{
    private int nextStream = 100;

    // Every play not stopped before it was heard, with its sample (0 for at once).
    private readonly List<(long Sample, int SoundId, int Stream)> starts = [];

    public List<string> Calls { get; } = new();
    public HashSet<int> FailingSounds { get; } = new();
    public Dictionary<string, int> SoundIds { get; } = new();
    public int Instances { get; private set; }

    public ManualMusicalClock ManualClock { get; } = new();

    public IMusicalClock Clock => ManualClock;

    public ISoundPoolInstance? CreateInstance(object? activity)
    {
        Instances++;
        Calls.Add("createInstance");
        return this;
    }

    public int Register(string fileName)
    {
        Calls.Add($"register {fileName}");
        if (!SoundIds.TryGetValue(fileName, out var id))
        {
            SoundIds[fileName] = id = SoundIds.Count + 1;
        }

        return id;
    }

    public int Play(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        Calls.Add(FormattableString.Invariant($"play {soundId} {leftVolume:0.###} {rightVolume:0.###} {priority} {loop} {rate:0.###}"));
        if (FailingSounds.Contains(soundId))
        {
            return -1;
        }

        starts.Add((0, soundId, nextStream));
        return nextStream++;
    }

    public int PlayAt(long sample, int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        Calls.Add(FormattableString.Invariant($"playat {sample} {soundId} {leftVolume:0.###} {rightVolume:0.###} {priority} {loop} {rate:0.###}"));
        if (FailingSounds.Contains(soundId))
        {
            return -1;
        }

        starts.Add((sample, soundId, nextStream));
        return nextStream++;
    }

    public void Stop(int streamId)
    {
        Calls.Add($"stop {streamId}");
        if (starts.FindIndex(s => s.Stream == streamId) is var i and >= 0 && starts[i].Sample > ManualClock.Now())
        {
            starts.RemoveAt(i);
        }
    }

    /// <summary>The sound ids heard by the sample, in the order asked: timed plays not taken back before their sample.</summary>
    public List<int> HeardBy(long sample) => [.. starts.Where(s => s.Sample <= sample).Select(s => s.SoundId)];

    public void StopAt(int streamId, long sample, float fadeSeconds) =>
        Calls.Add(FormattableString.Invariant($"stopat {streamId} {sample} {fadeSeconds:0.###}"));

    public void SetVolume(int streamId, float volume) => Calls.Add(FormattableString.Invariant($"setvolume {streamId} {volume:0.####}"));

    public void Destroy() => Calls.Add("destroy");
}
