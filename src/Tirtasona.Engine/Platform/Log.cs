using System.Collections.Concurrent;

namespace Tirtasona.Engine.Platform;

/// <summary>
/// The debug log: plain lines at three levels, to the console and to a file in the data folder's logs/.
/// Any thread may write. The lines of this run stay readable for tests.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly ConcurrentQueue<LogLine> lines = new();
    private readonly object fileLock = new();
    private readonly StreamWriter? file;
    private readonly bool console;
    private readonly LogLevel consoleLevel;

    /// <param name="consoleLevel">The least level shown on the console; the file and <see cref="Lines"/> keep every line.</param>
    public Log(string? logFolder = null, bool console = true, LogLevel consoleLevel = LogLevel.Info)
    {
        this.console = console;
        this.consoleLevel = consoleLevel;
        if (logFolder == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(logFolder);
            var name = $"tirtasona-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log";
            file = new StreamWriter(Path.Combine(logFolder, name), append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written must not stop the program: the lines still reach the console.
            this.console = true;
            Warning($"The log cannot be written to {logFolder} ({e.Message}); it goes to the console only");
        }
    }

    public IReadOnlyCollection<LogLine> Lines => lines;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lines.Enqueue(new LogLine(level, text));
        var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        if (console && level >= consoleLevel)
        {
            if (level == LogLevel.Info)
            {
                Console.Out.WriteLine(prefix + text);
            }
            else
            {
                Console.Error.WriteLine(prefix + text);
            }
        }
        if (file == null)
        {
            return;
        }

        lock (fileLock)
        {
            file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{text}");
        }
    }

    public bool Contains(string text) => lines.Any(l => l.Text == text);

    public void Dispose()
    {
        lock (fileLock)
        {
            file?.Dispose();
        }
    }
}
