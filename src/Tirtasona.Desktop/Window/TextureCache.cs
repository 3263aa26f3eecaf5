/*
 * Keeps each texture's GPU handle and uploaded version on the engine texture itself, so a lookup
 * needs no table. RaylibRenderer calls Get when it draws a texture, which uploads, refreshes or
 * just returns the copy. The list serves only Dispose, which unloads the copies and clears those
 * fields.
 */
using Raylib_cs;
using Texture = Tirtasona.Engine.Rendering.Texture;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, refreshed when the texture's version moves on,
/// all released together when the window closes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly List<Texture> textures = new();

    public Texture2D? Get(Texture texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0)
        {
            return null;
        }

        if (texture.BackendHandle is Texture2D uploaded)
        {
            if (texture.BackendVersion != texture.Version)
            {
                // Overwrites the pixels in place at the size first uploaded, so a texture's width
                // and height must stay fixed afterwards.
                Raylib.UpdateTexture(uploaded, texture.Pixels);
                texture.BackendVersion = texture.Version;
            }
            return uploaded;
        }

        var gpu = Create(texture);
        if (gpu.Id == 0)
        {
            // Id 0 means the upload failed; nothing is recorded, so the next Get tries again.
            return null;
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Without clamping, filtering at one edge blends in the opposite edge's pixels.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.BackendHandle = gpu;
        texture.BackendVersion = texture.Version;
        textures.Add(texture);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var texture in textures)
        {
            if (texture.BackendHandle is Texture2D gpu)
            {
                Raylib.UnloadTexture(gpu);
            }

            texture.BackendHandle = null;
            texture.BackendVersion = -1;
        }
        textures.Clear();
    }

    private static unsafe Texture2D Create(Texture texture)
    {
        // Pinned because raylib reads the managed array through a raw pointer, needed only until
        // the upload call returns.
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
}
