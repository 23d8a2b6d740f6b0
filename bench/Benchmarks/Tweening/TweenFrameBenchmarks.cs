using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;

namespace Stickmob.Benchmarks.Tweening;

/// <summary>
/// Cost of one frame with 10,000 running tweens, against the floor: the same 10,000 eased
/// position writes made straight from a list. The looping case restarts about 330 tweens a
/// frame from their completion callbacks, so it also shows that recycled tweens allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenFrameBenchmarks
{
    private const int Count = 10_000;

    // Long enough that no tween ends while the benchmark runs.
    private const float Endless = 1e7f;

    private readonly List<Transform> direct = [];
    private float directTime;
    private HeadlessHost empty = null!;
    private HeadlessHost moves = null!;
    private HeadlessHost values = null!;
    private HeadlessHost sequences = null!;
    private HeadlessHost looping = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new Runtime(1);
        for (var i = 0; i < Count; i++)
        {
            direct.Add(new SceneObject("direct").Transform);
        }

        empty = Host(_ => { });
        moves = Host(t => t.MoveTo(new Vector3(100f, 0f, 0f), Endless));
        var sink = 0f;
        values = Host(_ => Tween.Float(0f, 1f, Endless, v => sink += v));
        var joined = 0;
        var sequence = default(Sequence);
        sequences = Host(t =>
        {
            if (joined++ % 10 == 0)
            {
                sequence = Tween.Sequence();
            }

            sequence.Join(t.MoveTo(new Vector3(100f, 0f, 0f), Endless));
        });
        looping = Host(t => new Shuttle(t).Go());
    }

    private static HeadlessHost Host(Action<Transform> start)
    {
        var host = new HeadlessHost(new Runtime(1));
        for (var i = 0; i < Count; i++)
        {
            var transform = new SceneObject("mover").Transform;
            transform.Position = new Vector3(0f, 0f, i * 0.01f);
            start(transform);
        }

        host.RunFrames(60);
        return host;
    }

    [Benchmark(Baseline = true)]
    public void DirectEasedMoves()
    {
        directTime += 1f / 60f;
        var eased = Easing.Evaluate(Ease.OutQuad, directTime / Endless);
        foreach (var transform in direct)
        {
            transform.Position = Vector3.Lerp(Vector3.Zero, new Vector3(100f, 0f, 0f), eased);
        }
    }

    [Benchmark]
    public void FrameWithoutTweens() => empty.Step();

    [Benchmark]
    public void FrameWith10kMoveTweens() => moves.Step();

    [Benchmark]
    public void FrameWith10kValueTweens() => values.Step();

    [Benchmark]
    public void FrameWith10kMovesIn1kSequences() => sequences.Step();

    [Benchmark]
    public void FrameWith10kLoopingTweens() => looping.Step();

    // Moves back and forth for ever, each leg started from the last one's completion.
    private sealed class Shuttle
    {
        private readonly Transform transform;
        private readonly Action next;
        private bool outward;

        public Shuttle(Transform transform)
        {
            this.transform = transform;
            next = Go;
        }

        public void Go()
        {
            outward = !outward;
            var leg = 0.5f + (transform.Position.Z % 0.5f);
            transform.MoveTo(new Vector3(outward ? 10f : 0f, 0f, transform.Position.Z), leg).OnComplete(next);
        }
    }
}
