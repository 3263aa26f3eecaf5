namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Finds sound files by bare name in one folder and keeps each decoded clip, so scenes that
/// register the same files again do not decode them again. Main thread only.
/// </summary>
public sealed class ClipLibrary
{
    private readonly string folder;
    private readonly IAudioLog log;
    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);

    public ClipLibrary(string soundsFolder, IAudioLog log)
    {
        folder = Path.GetFullPath(soundsFolder);
        this.log = log;
    }

    public string Folder => folder;

    /// <summary>The decoded clip, or null (with an error line) when the name is refused or the file is missing or damaged.</summary>
    public SoundClip? Load(string fileName)
    {
        if (clips.TryGetValue(fileName, out var known))
        {
            return known;
        }
        if (!IsBareName(fileName))
        {
            log.Error("Sound file name refused (a bare file name is required): \"" + fileName + "\"");
            return null;
        }
        var path = Path.Combine(folder, fileName);
        try
        {
            using var file = File.OpenRead(path);
            var clip = ClipDecoder.Decode(file);
            clips[fileName] = clip;
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Sound file not found or unreadable: " + path + " (" + e.Message + ")");
        }
        catch (InvalidDataException e)
        {
            log.Error("Sound file could not be decoded: " + path + " (" + e.Message + ")");
        }
        return null;
    }

    internal static bool IsBareName(string name) =>
        name.Length > 0
        && name != "."
        && name != ".."
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
