using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Platform;

namespace Tirtasona;

/// <summary>Sends the sound system's lines to the game's debug log.</summary>
public sealed class EngineAudioLog(Log log) : IAudioLog
{
    public void Info(string line) => log.Info(line);

    public void Error(string line) => log.Error(line);
}
