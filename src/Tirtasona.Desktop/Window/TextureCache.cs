using Raylib_cs;
using Texture = Tirtasona.Engine.Rendering.Texture;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, refreshed when the texture's version moves on,
/// all released together when the window closes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly List<Texture> uploaded = new();

    public Texture2D? Get(Texture texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0) return null;
        if (texture.BackendHandle is Upload upload && upload.Owner == this)
        {
            if (texture.BackendVersion != texture.Version)
            {
                Raylib.UpdateTexture(upload.Gpu, texture.Pixels);
                texture.BackendVersion = texture.Version;
            }
            return upload.Gpu;
        }

        var gpu = Create(texture);
        if (gpu.Id == 0) return null;
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        texture.BackendHandle = new Upload(this, gpu);
        texture.BackendVersion = texture.Version;
        uploaded.Add(texture);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var texture in uploaded)
        {
            if (texture.BackendHandle is Upload upload) Raylib.UnloadTexture(upload.Gpu);
            texture.BackendHandle = null;
            texture.BackendVersion = -1;
        }
        uploaded.Clear();
    }

    private static unsafe Texture2D Create(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private sealed record Upload(TextureCache Owner, Texture2D Gpu);
}
