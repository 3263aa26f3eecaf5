using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Scenes.Art;

/// <summary>
/// The program's painted pictures. Painting is slow, so each picture is painted once and kept as a PNG in the
/// cache folder under the version of the code that paints it; later runs load the file instead. A picture's pixels
/// are made only when it is first drawn or read, so a scene pays for the pictures it shows. A file that is
/// damaged or the wrong size is painted again and replaced, never shown.
/// </summary>
public static class ArtCache
{
    private static readonly ConcurrentDictionary<string, Texture> Known = new();
    private static readonly ConcurrentDictionary<string, bool> Tidied = new();

    /// <summary>
    /// The version of the painting code: the builds of the game and the engine, so any change to either paints
    /// everything once more rather than risk showing a picture of an older look.
    /// </summary>
    public static readonly string Version = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
        $"{typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId}/{typeof(Texture).Assembly.ManifestModule.ModuleVersionId}")))[..16];

    /// <summary>
    /// The picture that <paramref name="key"/> names (every value that changes its look belongs in the key),
    /// painted by <paramref name="paint"/> on a canvas of the given size the first time it is needed anywhere.
    /// </summary>
    public static Texture Paint(string name, string key, int width, int height, Action<Canvas> paint) =>
        Known.GetOrAdd(key, _ => new Texture(name, width, height, () =>
            Load(GameHost.TryCurrent?.Folders.TemporaryCache, key, width, height, paint)));

    /// <summary>Where this version keeps its pictures under a cache folder.</summary>
    public static string FolderUnder(string cacheFolder) => Path.Combine(cacheFolder, "art", Version);

    /// <summary>The picture's pixels from the cache file under <paramref name="cacheFolder"/>, or painted and saved there.</summary>
    public static byte[] Load(string? cacheFolder, string key, int width, int height, Action<Canvas> paint)
    {
        var path = cacheFolder == null ? null : Path.Combine(FolderUnder(cacheFolder), FileName(key));
        if (path != null && Cached(path, width, height) is { } cached)
        {
            return cached;
        }

        var canvas = new Canvas(width, height);
        paint(canvas);
        var pixels = canvas.ToPixels();
        if (path != null)
        {
            Save(cacheFolder!, path, width, height, pixels);
        }

        return pixels;
    }

    private static byte[]? Cached(string path, int width, int height)
    {
        byte[] file;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Picture cache {path} could not be read ({e.Message}); painting it again");
            return null;
        }

        var pixels = PngDecoder.Decode(file, out var w, out var h, out var problem);
        if (pixels != null && (w != width || h != height))
        {
            problem = $"it is {w}x{h}, not {width}x{height}";
            pixels = null;
        }
        if (pixels == null)
        {
            Debug.LogWarning($"Picture cache {path} is damaged ({problem}); painting it again");
        }

        return pixels;
    }

    private static void Save(string cacheFolder, string path, int width, int height, byte[] pixels)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, PngEncoder.Encode(width, height, pixels));
            if (Tidied.TryAdd(cacheFolder, true))
            {
                RemoveOtherVersions(cacheFolder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Picture cache {path} could not be written: {e.Message}");
        }
    }

    /// <summary>Pictures of other versions are never used again.</summary>
    private static void RemoveOtherVersions(string cacheFolder)
    {
        foreach (var folder in Directory.GetDirectories(Path.Combine(cacheFolder, "art")))
        {
            if (Path.GetFileName(folder) != Version)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>The key made safe for a file name, with a hash of the whole key so that no two keys share a file.</summary>
    private static string FileName(string key)
    {
        var safe = new StringBuilder(key.Length);
        foreach (var c in key.Length > 80 ? key[..80] : key)
        {
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }

        return $"{safe}-{Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..12]}.png";
    }
}
