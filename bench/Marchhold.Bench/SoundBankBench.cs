using BenchmarkDotNet.Attributes;
using Marchhold.Game.Content;

namespace Marchhold.Bench;

/// <summary>The game's sounds are made at start-up: this is what that costs.</summary>
[MemoryDiagnoser]
public class SoundBankBench
{
    [Benchmark]
    public int SynthesizeAll() => SoundBank.SynthesizeNow().Music.Count;
}
