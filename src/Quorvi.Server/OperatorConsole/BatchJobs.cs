using System.Collections.Concurrent;
using Quorvi.Cloud.Operators;

namespace Quorvi.Server.OperatorConsole;

/// <summary>A batch of joker codes being made: how far it is, and its codes once done (kept for the sheet).</summary>
public sealed class BatchJob(string id, int type, int count)
{
    private int made;

    public string Id { get; } = id;

    public int Type { get; } = type;

    public int Count { get; } = count;

    public int Made => Volatile.Read(ref made);

    public IReadOnlyList<string> Codes { get; private set; } = [];

    public string? Error { get; private set; }

    public bool Done { get; private set; }

    internal async Task RunAsync(OperatorStore operators, int chunk)
    {
        var codes = new List<string>(Count);
        try
        {
            while (codes.Count < Count)
            {
                codes.AddRange(await operators.ProvisionJokersAsync(Type, Math.Min(chunk, Count - codes.Count)));
                Volatile.Write(ref made, codes.Count);
            }
        }
        catch (Quorvi.Cloud.CloudException e)
        {
            Error = e.Message;
        }

        Codes = codes;
        Done = true;
    }
}

/// <summary>Batches made from the console, run in the background so the page can show their progress.</summary>
public sealed class BatchJobs(OperatorStore operators)
{
    public const int MaxCount = 200;

    private const int Chunk = 20;

    private readonly ConcurrentDictionary<string, BatchJob> jobs = new(StringComparer.Ordinal);

    public BatchJob Start(int type, int count)
    {
        var job = new BatchJob(Guid.NewGuid().ToString("N")[..16], type, count);
        jobs[job.Id] = job;
        _ = Task.Run(() => job.RunAsync(operators, Chunk));
        return job;
    }

    public BatchJob? Find(string id) => jobs.GetValueOrDefault(id);
}
