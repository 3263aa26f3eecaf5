/*
 * Decodes a PNG screenshot into plain RGBA bytes, so that window tests can ask about single
 * pixels. Load walks the chunks, joins and inflates the compressed data and strips the filter byte
 * from each row. At reads from the result, Is compares a pixel with a colour, and Ink uses Is to
 * find the box around what was drawn. A picture in another pixel form or with filtered rows fails
 * an assert during loading.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>A screenshot read back from its PNG file (the unfiltered RGBA form that the engine writes).</summary>
public sealed class Picture
{
    /// <summary>
    /// Rows run from top to bottom without padding, four bytes per pixel.
    /// </summary>
    private readonly byte[] rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var file = File.ReadAllBytes(path);
        int width = 0, height = 0;
        using var compressed = new MemoryStream();
        // Skips the 8-byte PNG signature.
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel and colour type 6 (RGBA) make the four bytes per pixel
                // that the stride relies on.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating.
                compressed.Write(data);
            }

            // Length, type and checksum take 4 bytes each around the data.
            at += 12 + length;
        }
        // ZLibStream reads from the current position, which the writes left at the end.
        compressed.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            z.CopyTo(raw);
        }

        var rows = raw.ToArray();
        var stride = width * 4;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // A filter byte leads each row, and 0 means the row is stored as it is. At width 2 the
            // stride is 8, so row 1 starts at byte 9 and its pixels at byte 10.
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, pixels, y * stride, stride);
        }
        return new Picture(width, height, pixels);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Needs x below Width, as a larger one lands in the next row.
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour given as "#RRGGBB".</summary>
    public bool Is(int x, int y, string hex, int tolerance = 12)
    {
        var (r, g, b) = At(x, y);
        var want = Convert.FromHexString(hex.TrimStart('#'));
        // The tolerance holds per channel: with 12, a wanted E0 (224) accepts 212 to 236.
        return Math.Abs(r - want[0]) <= tolerance && Math.Abs(g - want[1]) <= tolerance && Math.Abs(b - want[2]) <= tolerance;
    }

    /// <summary>The smallest box (inclusive pixel bounds) around pixels in the region that are not the background.</summary>
    public (int Left, int Top, int Right, int Bottom, int Count)? Ink(int x0, int y0, int x1, int y1, string background)
    {
        // These starting values let the first ink pixel set all four bounds.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        // The region excludes x1 and y1 and is cut to the picture, so callers may pass bounds
        // beyond it.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                // The wide tolerance of 40 counts faint antialiased edges as background.
                if (Is(x, y, background, 40))
                {
                    continue;
                }

                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        return count == 0 ? null : (left, top, right, bottom, count);
    }
}
