namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// A file of a few megabytes kept beside the database, so that a disk that fills up still has room for removals: on a
/// disk that is really full even a delete cannot be written, and the operator could free nothing through the server.
/// When a write fails for want of space while the disk has less free than the reserve, the writer gives the reserve
/// back to the disk (<see cref="SpendIfDiskFull"/>) and lets only removals through; once the disk again has room for
/// the reserve and as much beside it, the reserve is taken back (<see cref="TryRestore"/>) and every write goes through.
/// </summary>
/// <param name="freeBytes">What the disk of <paramref name="path"/> has free for this process.</param>
internal sealed class DiskReserve(string path, long bytes, Func<long> freeBytes)
{
    /// <summary>Whether the reserve is given back: until it is restored, only removals are written.</summary>
    public bool Spent { get; private set; } = true;

    public string Path { get; } = path;

    /// <summary>The reserve of <paramref name="bytes"/> beside <paramref name="databasePath"/>, taken now if the disk has room for it.</summary>
    public static DiskReserve Beside(string databasePath, long bytes)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(databasePath))!;
        var reserve = new DiskReserve(databasePath + "-reserve", bytes, () => FreeBytes(directory));
        reserve.TryRestore();
        return reserve;
    }

    /// <summary>What the disk of <paramref name="directory"/> has free; a disk that does not say is taken to have room.</summary>
    private static long FreeBytes(string directory)
    {
        try
        {
            return new DriveInfo(directory).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>After a write failed for want of space: gives the reserve back if the disk itself is what is full.</summary>
    public void SpendIfDiskFull()
    {
        if (Spent || freeBytes() >= bytes)
        {
            // A store at its own size limit, or a batch larger than what is free: the disk still has room.
            return;
        }
        File.Delete(Path);
        Spent = true;
    }

    /// <summary>Takes the reserve back once the disk has room for it twice over; whether it is held now.</summary>
    public bool TryRestore()
    {
        if (!Spent)
        {
            return true;
        }
        if (File.Exists(Path) && new FileInfo(Path).Length == bytes)
        {
            // Left by the run before.
            Spent = false;
            return true;
        }
        if (freeBytes() < 2 * bytes)
        {
            return false;
        }
        try
        {
            // Allocated on the disk, not merely sized: a file of holes would give nothing back.
            using var file = new FileStream(Path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, PreallocationSize = bytes });
            file.SetLength(bytes);
            Spent = false;
        }
        catch (IOException)
        {
            // The room went again before the reserve was taken; the runtime removes the file it could not allocate.
        }
        return !Spent;
    }
}
