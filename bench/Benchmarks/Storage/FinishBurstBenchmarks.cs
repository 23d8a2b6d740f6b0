using BenchmarkDotNet.Attributes;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Storage;

namespace Stickmob.Benchmarks.Storage;

/// <summary>
/// One frame of the finish burst: 34 coins land (2,000 a second at 60 frames), each saving the
/// balance. Against the same frame on an in-memory store: the file-backed store should cost the
/// same, as its write runs off the game's thread; the last row is a frame that waits for its
/// write, which is what every coin cost when each flush went to the disk.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FinishBurstBenchmarks
{
    private const int CoinsPerFrame = 34;
    private string folder = null!;
    private HeadlessHost memory = null!;
    private HeadlessHost file = null!;
    private HeadlessHost waiting = null!;
    private float money;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "stickmob-bench-" + Guid.NewGuid().ToString("N"));
        memory = Host(null);
        file = Host(Path.Combine(folder, "coalesced"));
        waiting = Host(Path.Combine(folder, "waiting"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Runtime.Preferences.Dispose();
        waiting.Runtime.Preferences.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void InMemoryStore() => Burst(memory);

    [Benchmark]
    public void FileStore() => Burst(file);

    [Benchmark]
    public void FileStoreWaitingForTheDisk()
    {
        Burst(waiting);
        waiting.Runtime.Preferences.FlushAndWait();
    }

    private static HeadlessHost Host(string? dataFolder)
    {
        var runtime = new Runtime(1);
        runtime.Log.ClearSinks();
        if (dataFolder is not null)
        {
            runtime.Preferences = PreferenceStore.Open(dataFolder, runtime.Log);
        }

        return new HeadlessHost(runtime);
    }

    private void Burst(HeadlessHost host)
    {
        var store = host.Runtime.Preferences;
        for (var coin = 0; coin < CoinsPerFrame; coin++)
        {
            money += 0.15f;
            store.SetFloat("money", money);
            store.Flush();
        }

        host.Step();
    }
}
