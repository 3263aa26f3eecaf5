using System.Buffers.Binary;

namespace Tirtasona.Notation;

/// <summary>
/// Walks a standard MIDI file's chunks and events before the reader builds anything from it, so that a damaged or
/// hostile file is refused with its reason instead of being half read: a short header, a format other than 0 or 1,
/// a chunk or event running past its end, a running status with no status before it, a tempo of 0.
/// </summary>
public static class MidiCheck
{
    /// <summary>Null when the file may be read, else the reason in the user's words.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 14 || !file[..4].SequenceEqual("MThd"u8))
        {
            return "Ini bukan berkas MIDI, atau kepalanya terpotong.";
        }

        var headerLength = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        var format = BinaryPrimitives.ReadUInt16BigEndian(file[8..]);
        var tracks = BinaryPrimitives.ReadUInt16BigEndian(file[10..]);
        var division = BinaryPrimitives.ReadUInt16BigEndian(file[12..]);
        if (headerLength < 6 || headerLength > file.Length - 8)
        {
            return "Berkas MIDI rusak: kepalanya tidak utuh.";
        }
        if (format > 1)
        {
            return $"Berkas MIDI format {format} tidak didukung; hanya format 0 dan 1.";
        }
        if ((division & 0x8000) != 0)
        {
            return "Berkas MIDI ini memakai waktu SMPTE, yang tidak didukung.";
        }
        if (division == 0 || tracks == 0 || (format == 0 && tracks != 1))
        {
            return "Berkas MIDI rusak: isi kepalanya tidak masuk akal.";
        }

        var at = 8 + (int)headerLength;
        for (var t = 1; t <= tracks; t++)
        {
            if (file.Length - at < 8)
            {
                return $"Berkas MIDI terpotong: hanya ada {t - 1} dari {tracks} trek.";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 4)..]);
            if (length > file.Length - at - 8)
            {
                return $"Berkas MIDI rusak: trek {t} lebih panjang dari sisa berkasnya.";
            }
            if (!file.Slice(at, 4).SequenceEqual("MTrk"u8))
            {
                return $"Berkas MIDI rusak: bagian ke-{t} bukan trek.";
            }
            if (TrackProblem(file.Slice(at + 8, (int)length)) is { } problem)
            {
                return $"Berkas MIDI rusak di trek {t}: {problem}";
            }
            at += 8 + (int)length;
        }
        return null;
    }

    private static string? TrackProblem(ReadOnlySpan<byte> track)
    {
        var i = 0;
        byte status = 0;
        // The reader takes every event up to the chunk's end, past an end-of-track mark too, so all of it is checked.
        while (i < track.Length)
        {
            if (!ReadNumber(track, ref i, out _) || i >= track.Length)
            {
                return "sebuah jarak waktu terpotong.";
            }
            var b = track[i];
            if (b >= 0x80)
            {
                i++;
                if (b < 0xF0)
                {
                    status = b;
                }
            }
            else if (status == 0)
            {
                return "ada data nada tanpa perintahnya (running status tanpa status).";
            }
            else
            {
                b = status;
            }

            switch (b)
            {
                case 0xFF:
                    if (i >= track.Length)
                    {
                        return "sebuah keterangan terpotong.";
                    }
                    var type = track[i++];
                    if (!ReadNumber(track, ref i, out var metaLength) || metaLength > track.Length - i)
                    {
                        return "sebuah keterangan lebih panjang dari treknya.";
                    }
                    if (type == 0x51 && (metaLength != 3 || (track[i] | track[i + 1] | track[i + 2]) == 0))
                    {
                        return "tempo 0 atau tempo yang tidak terbaca.";
                    }
                    i += metaLength;
                    // A meta event cancels the running status.
                    status = 0;
                    break;
                case 0xF0 or 0xF7:
                    if (!ReadNumber(track, ref i, out var sysexLength) || sysexLength > track.Length - i)
                    {
                        return "data sistem lebih panjang dari treknya.";
                    }
                    i += sysexLength;
                    status = 0;
                    break;
                case >= 0xF1:
                    return "ada perintah sistem yang tidak boleh ada di berkas.";
                default:
                    var data = (b & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
                    if (track.Length - i < data)
                    {
                        return "sebuah perintah nada terpotong.";
                    }
                    for (var d = 0; d < data; d++)
                    {
                        if (track[i + d] >= 0x80)
                        {
                            return "sebuah perintah nada kurang datanya.";
                        }
                    }
                    i += data;
                    break;
            }
        }
        return null;
    }

    /// <summary>A variable-length number of at most four bytes.</summary>
    private static bool ReadNumber(ReadOnlySpan<byte> data, ref int i, out int value)
    {
        value = 0;
        for (var k = 0; k < 4; k++)
        {
            if (i >= data.Length)
            {
                return false;
            }

            var b = data[i++];
            value = (value << 7) | (b & 0x7F);
            if ((b & 0x80) == 0)
            {
                return true;
            }
        }
        return false;
    }
}
