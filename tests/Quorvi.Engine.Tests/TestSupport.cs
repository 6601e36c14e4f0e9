using System.Collections;
using Quorvi.Engine.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quorvi.Engine.Tests;

/// <summary>Each test gets a fresh headless engine and an empty trace.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Log.ConsoleEnabled = false;
        Trace.Events.Clear();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What the probes saw, in order.</summary>
public static class Trace
{
    public static List<string> Events { get; } = [];

    public static void Add(string e) => Events.Add(e);

    public static List<string> Take()
    {
        var copy = Events.ToList();
        Events.Clear();
        return copy;
    }
}

/// <summary>Records every life-cycle hook as "name.Hook".</summary>
public class Probe : Component
{
    protected override void Awake() => Trace.Add($"{Name}.Awake");
    protected override void OnEnable() => Trace.Add($"{Name}.OnEnable");
    protected override void Start() => Trace.Add($"{Name}.Start");
    protected override void Update() => Trace.Add($"{Name}.Update");
    protected override void LateUpdate() => Trace.Add($"{Name}.LateUpdate");
    protected override void OnDisable() => Trace.Add($"{Name}.OnDisable");
    protected override void OnDestroy() => Trace.Add($"{Name}.OnDestroy");
}

/// <summary>A component that only hosts routines started by tests.</summary>
public sealed class Runner : Component;

/// <summary>Adds a trace line in the draw step.</summary>
public sealed class DrawProbe : Component, IRenderContributor
{
    public int RenderOrder { get; set; }

    public Action<RenderFrame>? OnContribute { get; set; }

    public void Contribute(RenderFrame frame)
    {
        Trace.Add($"{Name}.Draw");
        OnContribute?.Invoke(frame);
    }
}

public static class RoutineSteps
{
    /// <summary>Traces "label:i" before each yield of <paramref name="wait"/>, then "label:end".</summary>
    public static IEnumerator Repeat(string label, int times, Func<object?> wait)
    {
        for (int i = 0; i < times; i++)
        {
            Trace.Add($"{label}:{i}");
            yield return wait();
        }
        Trace.Add($"{label}:end");
    }
}
