using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>Where the mixer's output goes: a device pulling buffers on its own thread, or game-time pacing.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Short description for the log and the benchmark.</summary>
    string Name { get; }

    /// <summary>Frames the mixer renders per call.</summary>
    int PeriodFrames { get; }

    /// <summary>The output's sample clock.</summary>
    IMusicalClock Clock { get; }

    /// <summary>Ties the clock to game time; called as each frame starts, with that frame's game time.</summary>
    void AlignGameTime(double gameTime);

    /// <summary>Mixes the given span of game time; outputs paced by a device ignore it.</summary>
    void AdvanceGameTime(double seconds);
}
