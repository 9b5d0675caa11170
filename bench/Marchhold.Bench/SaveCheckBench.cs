using BenchmarkDotNet.Attributes;
using Marchhold.Game.Online;
using Marchhold.Game.State;

namespace Marchhold.Bench;

/// <summary>
/// The backend's check of an uploaded full save (nine armies of 81 troops, 300 in reserve): read strictly, with every
/// value no client writes refused. Target: under 2 ms. The general decoder's way (a stream in another client's
/// layout, which also has every record tested for its class and reachability) is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class SaveCheckBench
{
    private byte[] _save = null!;

    [GlobalSetup]
    public void Setup()
    {
        _save = SaveWriter.Write(SaveBench.FullSave());
        if (SaveUploadCheck.Check(SaveFormat.FileName, _save) is { } refusal)
            throw new InvalidOperationException("the full save should be taken: " + refusal);
    }

    [Benchmark(Baseline = true)]
    public string? UploadCheck() => SaveUploadCheck.Check(SaveFormat.FileName, _save);

    [Benchmark]
    public string? UploadCheckThroughTheGeneralDecoder() => SaveCheck.Refusal(SaveReader.Read(_save, quickLayout: false, strict: true));
}
