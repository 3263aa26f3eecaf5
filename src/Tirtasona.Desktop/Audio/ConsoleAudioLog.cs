namespace Tirtasona.Desktop.Audio;

/// <summary>The log used when no other is given: every line goes to standard error.</summary>
public sealed class ConsoleAudioLog : IAudioLog
{
    public static readonly ConsoleAudioLog Instance = new();

    public void Info(string line) => Console.Error.WriteLine(line);

    public void Error(string line) => Console.Error.WriteLine("error: " + line);
}
