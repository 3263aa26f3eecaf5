namespace Tirtasona.Engine.Audio;

/// <summary>A sound file of the assets' sound folder, by its bare file name.</summary>
public sealed record AudioClip(string FileName);
