using System.Buffers.Binary;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Advance widths read from a TrueType file's own tables, worked out as the rasteriser works them out for a face
/// rasterised at a pixel height: the face knows its advances at start-up without rasterising its largest size.
/// </summary>
internal static class FontMetrics
{
    /// <summary>
    /// Each codepoint's advance in whole pixels at the pixel height (the unscaled advance times the height over the
    /// face's ascent less its descent, cut to a whole number, as the rasteriser does). Null when the file is not a
    /// single face this reader knows, or a codepoint has no glyph or no advance: the caller then rasterises. With
    /// <paramref name="onlyPresent"/>, codepoints without a glyph are left out instead (a fallback face's coverage).
    /// </summary>
    public static Dictionary<int, int>? Advances(ReadOnlySpan<byte> file, int pixelHeight, IReadOnlyList<int> codepoints, bool onlyPresent = false)
    {
        try
        {
            if (Table(file, "hhea") is not { } hhea || Table(file, "hmtx") is not { } hmtx || Table(file, "cmap") is not { } cmap
                || IndexMap(file, cmap) is not { } map)
            {
                return null;
            }

            var height = I16(file, hhea + 4) - I16(file, hhea + 6);
            var longMetrics = U16(file, hhea + 34);
            if (height <= 0 || longMetrics == 0)
            {
                return null;
            }

            var scale = (float)pixelHeight / height;
            var advances = new Dictionary<int, int>(codepoints.Count);
            foreach (var codepoint in codepoints)
            {
                var glyph = Glyph(file, map, codepoint);
                var advance = glyph <= 0 ? 0 : (int)(I16(file, hmtx + 4 * Math.Min(glyph, longMetrics - 1)) * scale);
                if (advance == 0)
                {
                    if (onlyPresent)
                    {
                        continue;
                    }

                    return null;
                }

                advances[codepoint] = advance;
            }

            return advances;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // A table that points past the end of the file.
            return null;
        }
    }

    /// <summary>Where a table starts, from the font's table directory.</summary>
    private static int? Table(ReadOnlySpan<byte> file, string tag)
    {
        var count = U16(file, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (file[record] == tag[0] && file[record + 1] == tag[1] && file[record + 2] == tag[2] && file[record + 3] == tag[3])
            {
                return checked((int)U32(file, record + 8));
            }
        }

        return null;
    }

    /// <summary>The character map the rasteriser uses: the last Unicode one listed (Windows BMP or full, or any Unicode platform).</summary>
    private static int? IndexMap(ReadOnlySpan<byte> file, int cmap)
    {
        int? map = null;
        var count = U16(file, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(file, record);
            var encoding = U16(file, record + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                map = cmap + checked((int)U32(file, record + 4));
            }
        }

        return map is { } m && U16(file, m) is 4 or 12 ? m : null;
    }

    private static int Glyph(ReadOnlySpan<byte> file, int map, int codepoint)
    {
        if (U16(file, map) == 12)
        {
            var groups = U32(file, map + 12);
            for (var g = 0; g < groups; g++)
            {
                var group = map + 16 + 12 * g;
                var first = U32(file, group);
                if (codepoint >= first && codepoint <= U32(file, group + 4))
                {
                    return checked((int)(U32(file, group + 8) + (codepoint - first)));
                }
            }

            return 0;
        }

        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(file, map + 6) / 2;
        var ends = map + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            if (codepoint > U16(file, ends + 2 * s))
            {
                continue;
            }

            var start = U16(file, starts + 2 * s);
            if (codepoint < start)
            {
                return 0;
            }

            var offset = U16(file, offsets + 2 * s);
            if (offset == 0)
            {
                return (ushort)(codepoint + I16(file, deltas + 2 * s));
            }

            return U16(file, offsets + 2 * s + offset + 2 * (codepoint - start));
        }

        return 0;
    }

    private static ushort U16(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt16BigEndian(file[at..]);

    private static short I16(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadInt16BigEndian(file[at..]);

    private static uint U32(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
}
