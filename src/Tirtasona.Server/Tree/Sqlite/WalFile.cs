using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tirtasona.Server.Tree.Sqlite;

/// <summary>
/// The database's write-ahead log, held open to make what was committed to it durable. The log exists from the first
/// commit on, and SQLite keeps the same file while the database is open (a checkpoint rewinds or truncates it, never
/// replaces it), so one handle serves the server's whole run.
/// </summary>
internal sealed partial class WalFile(string path) : IDisposable
{
    private SafeFileHandle? handle;

    /// <summary>Flushes the log's data to the disk: every commit written to it so far is then durable.</summary>
    public void Sync()
    {
        handle ??= File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(handle);
            return;
        }
        // The data and the length, without the times a full sync also writes: a log rewound by a checkpoint is
        // written over in place, so most syncs leave the file's length as it was and cost no journal commit.
        if (FileDataSync((int)handle.DangerousGetHandle()) != 0)
        {
            throw new IOException($"syncing the write-ahead log failed: {Marshal.GetLastPInvokeErrorMessage()}");
        }
    }

    public void Dispose() => handle?.Dispose();

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int FileDataSync(int fd);
}
