using BenchmarkDotNet.Attributes;
using Orvix;
using Runtime;
using Orvix.Testing;

namespace Orvix.Bench;

/// <summary>
/// One strength estimate at the river: five common cards, two own cards and the 45 cards left as candidates
/// (990 opponent hands, 21 five-card subsets each), logging off; against the plain transcription of the rules.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CardIntensityBench
{
    private readonly CardInstensityUtils calculator = new();
    private readonly PlainCardRules plain = new();
    private vecc_t own = [];
    private vecc_t candidates = [];
    private vecc_t common = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        var deck = Enumerable.Range(0, 4).SelectMany(s => Enumerable.Range(2, 13).Select(n => (s * 0x10) + n)).ToList();
        var random = new Random(20240601);
        deck = [.. deck.OrderBy(_ => random.Next())];
        own = [.. deck[..2]];
        common = [.. deck[2..7]];
        candidates = [.. deck[7..]];
    }

    [Benchmark(Baseline = true)]
    public int PlainRules() => plain.Strength(own, candidates, common);

    [Benchmark]
    public int Calhandcardpoint() => calculator.calhandcardpoint(own, candidates, common);
}
