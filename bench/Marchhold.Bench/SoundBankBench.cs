/*
 * Fills a folder with sounds once, then compares synthesising the effects with loading them from
 * that folder. Both benchmarks return the effect count, so their work yields a used result.
 */
using BenchmarkDotNet.Attributes;
using Marchhold.Engine.Core;
using Marchhold.Game.Content;

namespace Marchhold.Bench;

/// <summary>The game's sounds at start-up: making them all, against reading them back from the data folder.</summary>
[MemoryDiagnoser]
public class SoundBankBench
{
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "marchhold-bench-sounds");
        Directory.CreateDirectory(_folder);
        var bank = SoundBank.Load(_folder, new MemoryLog());
        bank.MakeAll();
        // Waits for the bank's music task, so it does not run on into the measured calls.
        bank.WhenMusicReady.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int SynthesizeAll() => SoundBank.SynthesizeNow().EffectCount;

    [Benchmark]
    public int ReadCache() => SoundBank.Load(_folder, new MemoryLog()).EffectCount;
}
