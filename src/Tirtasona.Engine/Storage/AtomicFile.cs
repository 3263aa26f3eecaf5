using System.Text;
using System.Text.RegularExpressions;

namespace Tirtasona.Engine.Storage;

/// <summary>Writes a whole file through a temporary file beside it and a rename, so a crash never leaves half a file.</summary>
public static class AtomicFile
{
    // A temporary file is named apart from its target, so that a long target name (up to the file system's 255 bytes)
    // still has room for it. Earlier builds named it "." + target + "." + id + ".tmp"; those are strays as well.
    private static readonly Regex TemporaryName = new(@"^\.(?:.+\.)?[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Removes the temporary files that a write cut short by a kill left in <paramref name="folder"/>; returns how many.
    /// Run it at start, before anything writes there.
    /// </summary>
    public static int RemoveStrays(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (TemporaryName.IsMatch(System.IO.Path.GetFileName(file)))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray left behind costs a little space and nothing else.
        }

        return removed;
    }
}
