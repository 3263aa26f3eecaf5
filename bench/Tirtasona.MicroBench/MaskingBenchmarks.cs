using BenchmarkDotNet.Attributes;
using Tirtasona.Online.Chat;

namespace Tirtasona.MicroBench;

/// <summary>Masking one chat entry of the longest allowed kind against a word list of a thousand words.</summary>
[MemoryDiagnoser]
public class MaskingBenchmarks
{
    private IReadOnlySet<string> words = null!;
    private string text = "";

    [GlobalSetup]
    public void SetUp()
    {
        words = ChatMask.BuildWordSet(Enumerable.Range(0, 1000).Select(i => "kata" + i));
        var rng = new Random(3);
        text = string.Join(' ', Enumerable.Range(0, 90).Select(_ => rng.Next(4) == 0 ? "KATA" + rng.Next(2000) : "biasa"));
    }

    [Benchmark]
    public string MaskEntry() => ChatMask.Apply(text, words);
}
