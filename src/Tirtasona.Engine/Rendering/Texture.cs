namespace Tirtasona.Engine.Rendering;

/// <summary>
/// A picture in memory: RGBA pixels, row 0 at the top. Backends upload it once and cache the handle;
/// bump <see cref="Version"/> after changing the pixels. A texture may get its pixels only when they are first
/// needed (drawn or read), so a scene can name all its pictures and load only those it shows.
/// </summary>
public sealed class Texture
{
    private readonly Lazy<byte[]> pixels;

    public Texture(string name, int width, int height, byte[] rgba)
        : this(name, width, height, () => rgba)
    {
        _ = pixels.Value;
    }

    /// <summary>A texture whose pixels <paramref name="load"/> makes on first use.</summary>
    public Texture(string name, int width, int height, Func<byte[]> load)
    {
        Name = name;
        Width = width;
        Height = height;
        pixels = new Lazy<byte[]>(() =>
        {
            var rgba = load();
            return rgba.Length == width * height * 4 ? rgba : throw new ArgumentException("pixel buffer does not match the size");
        });
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels => pixels.Value;

    /// <summary>Whether the pixels have been made yet.</summary>
    public bool IsLoaded => pixels.IsValueCreated;
    public int Version { get; private set; }

    /// <summary>Backend-owned upload of this texture.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public void MarkChanged() => Version++;
}
