namespace Tirtasona.Engine.Audio;

/// <summary>
/// The clock of everything that sounds: sample frames at <see cref="SampleRate"/> of the mix that leaves for the
/// speaker, counted from when the output opened, and how they line up with game time. A sound asked for at sample
/// T (<see cref="ISoundPoolInstance.PlayAt"/>) is heard exactly T − S frames after one asked for at S, whatever the
/// frame rate. Main thread only.
/// </summary>
public interface IMusicalClock
{
    /// <summary>Sample frames per second.</summary>
    int SampleRate { get; }

    /// <summary>
    /// The earliest sample a sound asked for now can still be heard on; one asked for earlier than this starts at
    /// once, late.
    /// </summary>
    long NextSample { get; }

    /// <summary>
    /// The sample heard at the given game time. An input event is timed on this clock by the game time of its
    /// handler (the host's <c>Time</c>, which is the time of the poll that saw it).
    /// </summary>
    long SampleAt(double gameTime);

    /// <summary>The game time at which the sample is heard.</summary>
    double TimeOf(long sample);
}
