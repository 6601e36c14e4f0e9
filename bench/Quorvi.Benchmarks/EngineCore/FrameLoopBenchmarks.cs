/*
 * Compares a headless engine frame with a bare loop of virtual calls. Setup builds the objects,
 * starts the routines on a separate owner object and fills the plain list, then steps a few frames
 * so start-up work stays out of the timing. Each EngineFrame call advances that same scene, so
 * rotations and waits carry on from one call to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvi.Engine;

namespace Quorvi.Benchmarks.EngineCore;

/// <summary>
/// One engine frame over 2,000 objects (a tenth of them with an Update, the rest passive as UI
/// leaves are) and 100 routines waiting on frames and seconds. Peer: the same number of
/// virtual calls from a plain list, the floor any component loop has to pay.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks : IDisposable
{
    private HeadlessHost host = null!;
    private readonly List<Ticker> plain = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost { Width = 540, Height = 960 };
        // 20 parents with 99 children each make 20 + 1,980 = 2,000 objects; the routine owner
        // comes on top.
        for (int p = 0; p < 20; p++)
        {
            var parent = new GameObject($"panel{p}");
            for (int c = 0; c < 99; c++)
            {
                var child = new GameObject($"item{p}.{c}");
                child.Transform.SetParent(parent.Transform, worldPositionStays: false);
                // c = 0, 10, ... 90 gives ten spinners a panel, 200 in all, which must stay equal
                // to the number of Tickers below.
                if (c % 10 == 0)
                {
                    child.AddComponent<Spinner>();
                }
                else
                {
                    child.AddComponent<Passive>();
                }
            }
        }
        var owner = new GameObject("routines").AddComponent<Passive>();
        for (int i = 0; i < 100; i++)
        {
            owner.StartRoutine(i % 2 == 0 ? EveryFrame() : Timed());
        }
        for (int i = 0; i < 200; i++)
        {
            plain.Add(new Ticker());
        }
        host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Timed()
    {
        // One wait object serves the whole loop, so resuming allocates no new one; at 1/60 s a
        // step, 0.05 s is about three frames.
        var wait = new WaitForSeconds(0.05f);
        while (true)
        {
            yield return wait;
        }
    }

    [Benchmark]
    public void EngineFrame() => host.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        for (int i = 0; i < plain.Count; i++)
        {
            plain[i].Tick();
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f);
    }

    private sealed class Passive : Component;

    /// <summary>
    /// Does the same quaternion product as Spinner, so the difference between the two benchmarks is
    /// the engine's own work.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1852:Seal internal types", Justification = "The peer is defined as virtual calls from a plain list; sealing it would let the JIT drop them.")]
    private class Ticker
    {
        private Quaternion q = Quaternion.Identity;

        public virtual void Tick() => q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f);
    }
}
