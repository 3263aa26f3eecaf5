/*
 * Encodes a small image and takes the PNG apart by fixed byte offsets, inflating the pixel data
 * with ZLibStream rather than a PNG reader.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Tests.Rendering;

public sealed class PngEncoderTests
{
    [Fact]
    public void Encodes_a_valid_png_whose_pixels_decode_back()
    {
        var pixels = new byte[2 * 3 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 10);
        }

        var png = PngEncoder.Encode(2, 3, pixels);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // Width follows the 8-byte signature and the chunk's 4-byte length and 4-byte type: 8 + 4
        // + 4 = 16.
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The CRC of the IHDR chunk of this header, computed independently.
        Assert.Equal(0xB9EADE81u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(29)));

        var idatLength = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(3 * (1 + 8), rows.Length);
        // A filter byte precedes the 8 bytes of each row, so the second row's pixels start at 9 +
        // 1 = 10.
        Assert.Equal(pixels[8..16], rows[10..18]);
    }
}
