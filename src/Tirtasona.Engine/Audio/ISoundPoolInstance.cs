namespace Tirtasona.Engine.Audio;

/// <summary>One live sound pool. All calls come from the main thread and return at once.</summary>
public interface ISoundPoolInstance
{
    /// <summary>"register": loads a bare sound file name and returns its sound id.</summary>
    int Register(string fileName);

    /// <summary>"play": starts a new stream and returns its id, or -1 when it cannot.</summary>
    int Play(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate);

    /// <summary>"stop": ends a stream; unknown, ended and -1 ids are ignored.</summary>
    void Stop(int streamId);

    /// <summary>The pool's clock: the sample clock of its output.</summary>
    IMusicalClock Clock { get; }

    /// <summary>
    /// As "play", heard from exactly sample <paramref name="sample"/> of <see cref="Clock"/>; a sample already past
    /// starts at once. Stopping the stream before its sample cancels it unheard.
    /// </summary>
    int PlayAt(long sample, int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate);

    /// <summary>
    /// Ends a stream at sample <paramref name="sample"/> of <see cref="Clock"/> (at once when that is past), fading it
    /// out over <paramref name="fadeSeconds"/> from there (at least the pool's shortest fade).
    /// </summary>
    void StopAt(int streamId, long sample, float fadeSeconds);

    /// <summary>"setvolume": sets both channels of a stream; unknown, ended and -1 ids are ignored.</summary>
    void SetVolume(int streamId, float volume);

    /// <summary>"destroy": releases everything the instance holds.</summary>
    void Destroy();
}
