/*
 * Keeps logged lines in memory, errors apart from infos, so tests can assert on them.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

internal sealed class ListLog : IAudioLog
{
    public List<string> Errors { get; } = [];

    public List<string> Infos { get; } = [];

    public void Info(string line) => Infos.Add(line);

    public void Error(string line) => Errors.Add(line);
}
