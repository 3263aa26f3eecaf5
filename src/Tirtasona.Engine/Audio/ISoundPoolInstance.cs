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

    /// <summary>"setvolume": sets both channels of a stream; unknown, ended and -1 ids are ignored.</summary>
    void SetVolume(int streamId, float volume);

    /// <summary>"destroy": releases everything the instance holds.</summary>
    void Destroy();
}
