using Tirtasona.Engine;
using Tirtasona.Engine.Audio;

namespace Tirtasona.TestSupport;

/// <summary>
/// A musical clock a test drives: its samples follow the running game's time, which the test steps by hand, from
/// the game time <see cref="Origin"/> at which sample 0 is heard; a sound asked for now is heard no earlier than
/// <see cref="LatencySamples"/> later, as behind an output's buffer.
/// </summary>
public sealed class ManualMusicalClock : IMusicalClock
{
    public const int Rate = 48000;

    public int SampleRate => Rate;

    /// <summary>Game time at which sample 0 is heard.</summary>
    public double Origin { get; set; }

    /// <summary>Samples from asking for a sound to its earliest hearing.</summary>
    public long LatencySamples { get; set; }

    public long NextSample => SampleAt(GameHost.TryCurrent?.Time ?? 0) + LatencySamples;

    public long SampleAt(double gameTime) => (long)Math.Round((gameTime - Origin) * Rate);

    public double TimeOf(long sample) => Origin + sample / (double)Rate;
}
