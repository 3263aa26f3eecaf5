using System.Runtime.InteropServices;
using Raylib_cs;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Desktop.Window;

/// <summary>Saves what has been drawn so far this frame, read from the back buffer before it is presented.</summary>
internal static class ScreenCapture
{
    public static unsafe void SavePng(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // raylib hands the rows back top first, with alpha forced opaque.
        var pixels = Rlgl.ReadScreenPixels(width, height);
        var rgba = new byte[width * height * 4];
        try
        {
            Marshal.Copy((IntPtr)pixels, rgba, 0, rgba.Length);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        AtomicFile.WriteAllBytes(path, PngEncoder.Encode(width, height, rgba));
    }
}
