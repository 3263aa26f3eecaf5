namespace Tirtasona.Desktop.Audio;

/// <summary>What the mix bus limiter did: how often it started turning the mix down, for how many frames, and how far.</summary>
public readonly record struct LimiterActivity(int Engagements, long ReducedFrames, float LowestGain);
