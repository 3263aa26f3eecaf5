using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;

namespace Tirtasona.TestSupport;

/// <summary>
/// Input that arrives as a window's would: each report is handed out by the first poll at or after its time on
/// the clock. Counts the polls and keeps the times they happened at.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Func<double> clock;
    private readonly List<(double At, InputEvent Report)> pending = new();

    public ScriptedInput(Func<double> clock)
    {
        this.clock = clock;
        Backend = new HeadlessBackend(input: Poll);
    }

    /// <summary>A window-less backend whose polls read this script.</summary>
    public HeadlessBackend Backend { get; }

    public List<double> Polls { get; } = new();

    /// <summary>A report that arrives at the clock's time <paramref name="seconds"/>.</summary>
    public void At(double seconds, InputEvent report) => pending.Add((seconds, report));

    /// <summary>When the earliest report not yet handed out arrives, or null when none is left.</summary>
    public double? NextAt => pending.Count == 0 ? null : pending.Min(p => p.At);

    /// <summary>A report that has arrived already: the next poll hands it out.</summary>
    public void Report(InputEvent report) => At(double.NegativeInfinity, report);

    /// <summary>What a poll of the window would give now; the backend's input source.</summary>
    public void Poll(List<InputEvent> into)
    {
        var now = clock();
        Polls.Add(now);
        foreach (var (_, report) in pending.Where(p => p.At <= now).OrderBy(p => p.At))
        {
            into.Add(report);
        }

        pending.RemoveAll(p => p.At <= now);
    }
}
