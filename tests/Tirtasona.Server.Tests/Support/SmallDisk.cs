using System.Diagnostics;

namespace Tirtasona.Server.Tests.Support;

/// <summary>
/// A real file system of a few megabytes (tmpfs), mounted for one test and unmounted after, so that a disk truly fills
/// up. Mounting needs root (as CI runs); elsewhere the tests that need one are skipped with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Missing = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return "a small disk is a tmpfs mounted by root on Linux; this run is not root";
        }
        try
        {
            new SmallDisk(1).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "no tmpfs could be mounted here: " + e.Message;
        }
    });

    private readonly string mountPoint;

    public SmallDisk(int megabytes)
    {
        mountPoint = Directory.CreateTempSubdirectory("tirtasona-small-disk-").FullName;
        try
        {
            Mount("-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", mountPoint);
        }
        catch
        {
            Directory.Delete(mountPoint);
            throw;
        }
    }

    /// <summary>Why these tests cannot run here; null where they can.</summary>
    public static string? SkipReason => Missing.Value;

    /// <summary>A folder on the disk, which a server may take as its data folder and delete.</summary>
    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(mountPoint, name)).FullName;

    public long FreeBytes => new DriveInfo(mountPoint).AvailableFreeSpace;

    public void Dispose()
    {
        Run("umount", mountPoint);
        Directory.Delete(mountPoint, recursive: true);
    }

    private static void Mount(params string[] arguments) => Run("mount", arguments);

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)}: {error.Trim()}");
        }
    }
}

/// <summary>A test on a <see cref="SmallDisk"/>: skipped, with the reason shown, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() => Skip = SmallDisk.SkipReason;
}
