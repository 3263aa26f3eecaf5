using System.Diagnostics;

namespace Tirtasona.OnlineBench;

/// <summary>The repository's deployment files, found above the benchmark's build, so that it runs what a deployment runs.</summary>
internal static class DeployFiles
{
    public static string Path(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = System.IO.Path.Combine(dir.FullName, "deploy", name);
            if (File.Exists(file))
            {
                return file;
            }
        }
        throw new FileNotFoundException($"deploy/{name} not found above the benchmark");
    }

    /// <summary>Gives <paramref name="program"/> the server program's runtime settings (deploy/server.env).</summary>
    public static void UseServerSettings(ProcessStartInfo program)
    {
        foreach (var line in File.ReadLines(Path("server.env")))
        {
            if (line.Split('=', 2) is [var name, var value] && !line.StartsWith('#'))
            {
                program.Environment[name.Trim()] = value.Trim();
            }
        }
    }
}
