using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// The dispatcher's per-frame update: with an empty queue it allocates nothing; under four producer
/// threads queuing 1,000,000 callbacks, with one update per frame, every callback runs exactly once.
/// </summary>
[MemoryDiagnoser]
public class ThreadwickBenchmark
{
    private const int Producers = 4;
    private const int PerProducer = 250_000;

    private readonly int[] _next = new int[Producers];
    private Action[][] _callbacks = [];
    private Threadwick _dispatcher = null!;
    private bool _broken;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Threadwick.ResetForTests();
        _dispatcher = Threadwick.Current!;

        // Made once: each callback checks that it comes exactly next in its producer's sequence.
        _callbacks = new Action[Producers][];
        for (int p = 0; p < Producers; p++)
        {
            _callbacks[p] = new Action[PerProducer];
            for (int s = 0; s < PerProducer; s++)
            {
                int producer = p;
                int sequence = s;
                _callbacks[p][s] = () =>
                {
                    if (_next[producer] != sequence)
                    {
                        _broken = true;
                    }
                    _next[producer] = sequence + 1;
                };
            }
        }

        // Grow the queues and scratch lists to their working size before measuring.
        Threadwick.QueueOnMainThread(static () => { });
        _dispatcher.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Threadwick.ResetForTests();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void EmptyUpdate() => _dispatcher.Update();

    [Benchmark(OperationsPerInvoke = Producers * PerProducer)]
    public void FourProducersOneUpdatePerFrame()
    {
        Array.Clear(_next);
        _broken = false;
        var threads = new Thread[Producers];
        for (int p = 0; p < Producers; p++)
        {
            Action[] mine = _callbacks[p];
            threads[p] = new Thread(() =>
            {
                foreach (Action callback in mine)
                {
                    Threadwick.QueueOnMainThread(callback);
                }
            });
            threads[p].Start();
        }
        while (Array.Exists(threads, t => t.IsAlive))
        {
            EngineLoop.Step(1f / 60f);
        }
        EngineLoop.Step(1f / 60f);
        for (int p = 0; p < Producers; p++)
        {
            if (_broken || _next[p] != PerProducer)
            {
                throw new InvalidOperationException($"Producer {p}: {_next[p]} of {PerProducer} callbacks ran in order");
            }
        }
    }
}
