namespace Tirtasona.Engine.Audio;

/// <summary>
/// One note of an offline render: start time in seconds, bare sound file name, volume (0..1),
/// rate (0.5..2), and optionally the time it is stopped (with the usual short fade). A looped
/// note repeats until its stop time, so it needs one.
/// </summary>
public sealed record RenderEvent(double Time, string SoundFile, float Volume = 1f, float Rate = 1f, double? StopTime = null, bool Loop = false);
