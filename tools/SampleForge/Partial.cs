namespace SampleForge;

/// <summary>
/// One vibration mode: frequency as a ratio of the fundamental, starting amplitude, time to fall
/// by 60 dB, and an optional slow beating (two nearly equal modes heard as one, pulsing).
/// </summary>
internal readonly record struct Partial(double Ratio, double Amplitude, double T60, double BeatHz = 0, double BeatDepth = 0);
