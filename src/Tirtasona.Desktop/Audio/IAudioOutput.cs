namespace Tirtasona.Desktop.Audio;

/// <summary>Where the mixer's output goes: a device pulling buffers on its own thread, or game-time pacing.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Short description for the log and the benchmark.</summary>
    string Name { get; }

    /// <summary>Frames the mixer renders per call.</summary>
    int PeriodFrames { get; }

    /// <summary>Mixes the given span of game time; outputs paced by a device ignore it.</summary>
    void AdvanceGameTime(double seconds);
}
