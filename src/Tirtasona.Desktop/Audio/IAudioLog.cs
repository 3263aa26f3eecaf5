namespace Tirtasona.Desktop.Audio;

/// <summary>Where the sound system writes its lines; the engine's debug log plugs in here.</summary>
public interface IAudioLog
{
    void Info(string line);

    void Error(string line);
}
