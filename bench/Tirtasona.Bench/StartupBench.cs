using System.Diagnostics;
using Tirtasona.Benchmarks;

namespace Tirtasona.Bench;

/// <summary>
/// Time from starting the program to its first frame that shows the home menu in a window (run it under a
/// display, for example xvfb-run): one start with an empty data folder, which paints the art and fills the cache,
/// then starts that find the cache. Pin the benchmark to one core with taskset and the program inherits it.
/// </summary>
internal static class StartupBench
{
    private static int crashes;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 10;
        var program = args.Length > 1 ? args[1] : DefaultProgram();
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"the program is not built at {program}: dotnet build -c Release src/Tirtasona");
            return 2;
        }

        var folder = Directory.CreateTempSubdirectory("tirtasona-startup-").FullName;
        try
        {
            var first = Start(program, folder);
            Console.WriteLine($"# {Environment.ProcessorCount} cores; {program}");
            Console.WriteLine(FormattableString.Invariant($"startup_first_ms={first.Wall:0} cpu_ms={first.Cpu:0} (empty data folder: the art is painted and cached)"));
            var starts = Enumerable.Range(0, runs).Select(_ => Start(program, folder)).ToList();
            Console.WriteLine(new Figures("startup", starts.Select(s => s.Wall).ToList()).Line());
            Console.WriteLine(new Figures("startup_cpu", starts.Select(s => s.Cpu).ToList()).Line());
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Wall and CPU time until the home menu's frame wrote its dump.</summary>
    private static (double Wall, double Cpu) Start(string program, string dataDir)
    {
        var marker = Path.Combine(dataDir, "home.json");
        File.Delete(marker);
        var script = Path.Combine(dataDir, "startup.txt");
        File.WriteAllText(script, $"expect MainMenu active\ndump {marker}\nquit\n");
        // A self-contained build is its own executable; any other build is a library that dotnet runs.
        var library = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(library ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (library ? [program] : Array.Empty<string>()).Concat(["--offline", "--data-dir", dataDir, "--automation", script]))
        {
            info.ArgumentList.Add(arg);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var cpu = 0.0;
        while (!File.Exists(marker) && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            cpu = Cpu(process, cpu);
            Thread.Sleep(1);
        }

        var wall = watch.Elapsed.TotalMilliseconds;
        cpu = Cpu(process, cpu);
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
        }

        if (!File.Exists(marker))
        {
            // Raylib under Xvfb's software GL now and then crashes a window process: such a start is tried again.
            if (++crashes > 5)
            {
                throw new InvalidOperationException($"the program ended with {process.ExitCode} before showing the home menu");
            }

            Console.WriteLine($"# a start ended with {process.ExitCode} before the home menu; starting again");
            return Start(program, dataDir);
        }

        return (wall, cpu);
    }

    /// <summary>The process's CPU time so far, all threads; the last reading once it has ended.</summary>
    private static double Cpu(Process process, double last)
    {
        try
        {
            process.Refresh();
            return process.TotalProcessorTime.TotalMilliseconds;
        }
        catch (InvalidOperationException)
        {
            return last;
        }
    }

    internal static string DefaultProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tirtasona.sln")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? ".", "src", "Tirtasona", "bin", "Release", "net10.0", "Tirtasona.dll");
    }
}
