/*
 * Walks the file chunk by chunk, gathering the compressed picture data, until the end chunk is
 * met. It then inflates the whole into rows that each begin with a filter byte, and Unfilter turns
 * those rows into plain pixels. The size from the header chunk fixes how many bytes must come out,
 * neither fewer nor more. Each refusal returns null with a short reason in problem, which is null
 * on success.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tirtasona.Engine.Rendering;

/// <summary>
/// Reads 8-bit RGBA PNG files, as <see cref="PngEncoder"/> writes them, checking every chunk's CRC and the
/// image's size, so a damaged file is refused rather than shown.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The RGBA pixels (row 0 at the top), or null with the reason when the file is not such a PNG.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> file, out int width, out int height, out string? problem)
    {
        width = height = 0;
        if (!file.StartsWith(Signature))
        {
            problem = "not a PNG file";
            return null;
        }

        using var compressed = new MemoryStream();
        var at = Signature.Length;
        var ended = false;
        var header = false;
        while (!ended)
        {
            // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum.
            if (at + 12 > file.Length)
            {
                problem = "the file ends inside a chunk";
                return null;
            }

            var length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            // The sum is made in long (12L), since a length near the int limit would wrap round
            // and pass the test.
            if (length < 0 || at + 12L + length > file.Length)
            {
                problem = "a chunk runs past the end of the file";
                return null;
            }

            var typeAndData = file.Slice(at + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + length)..]);
            if (PngEncoder.Crc(typeAndData) != crc)
            {
                problem = "a chunk's checksum does not match";
                return null;
            }

            var type = typeAndData[..4];
            var data = typeAndData[4..];
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // At most 67,108,864 pixels, such as 8192 x 8192. The limit also keeps the int
                // sizes computed below from overflowing.
                if (length != 13 || data[8] != 8 || data[9] != 6 || data[12] != 0 || width <= 0 || height <= 0 || (long)width * height > 1 << 26)
                {
                    problem = "only 8-bit RGBA pictures without interlacing are read";
                    return null;
                }
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            // Chunks of other types reach this step too: their checksum is verified, then they are
            // skipped.
            at += 12 + length;
        }

        if (!header)
        {
            problem = "the file has no header";
            return null;
        }

        var stride = width * 4;
        // One extra byte per row for its filter: a 2 x 3 picture has stride 8 and needs 27 bytes.
        var raw = new byte[(stride + 1) * height];
        try
        {
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            // Throws EndOfStreamException when the data runs short, which the catch turns into a
            // refusal.
            z.ReadExactly(raw);
            if (z.Read(new byte[1]) != 0)
            {
                problem = "the picture holds more data than its size";
                return null;
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            problem = "the picture data is damaged: " + e.Message;
            return null;
        }

        return Unfilter(raw, stride, height, out problem);
    }

    private static byte[]? Unfilter(byte[] raw, int stride, int height, out string? problem)
    {
        var rgba = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            if (filter > 4)
            {
                problem = "a row has an unknown filter";
                return null;
            }

            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rgba.AsSpan(y * stride, stride);
            // The row above must already be decoded, so rows go from top to bottom; the first one
            // sees zeros above it.
            var up = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Four bytes back is the same channel of the pixel to the left; the first pixel
                // has none and uses 0.
                int left = i >= 4 ? row[i - 4] : 0, above = up[i], corner = i >= 4 ? up[i - 4] : 0;
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => above,
                    3 => (left + above) / 2,
                    _ => Paeth(left, above, corner),
                });
            }
        }
        problem = null;
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 50, b = 60, c =
    /// 40 the estimate is 70, the distances are 20, 10 and 30, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
