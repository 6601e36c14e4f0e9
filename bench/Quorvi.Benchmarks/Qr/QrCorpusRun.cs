using System.Diagnostics;
using System.Globalization;
using Quorvi.App.Platform.Qr;
using Quorvi.App.Tests.Qr;

namespace Quorvi.Benchmarks.Qr;

/// <summary>
/// Reads the camera-like corpus with our decoder and with every peer that runs here, in one run,
/// frame by frame in turn (each single-threaded): zxing-cpp 1.4 (Debian's python3-zxing-cpp, in a
/// worker), the current zxing-cpp as the npm package zxing-wasm (node, in a worker), and OpenCV's
/// QRCodeDetector and WeChatQRCode (NuGet OpenCvSharp4, in this process). Prints per category how
/// many codes each read and the median and worst time of one attempt. Each frame is decoded
/// <c>Repeats</c> times by each reader and the median of those counts as its time.
/// Usage: qr-corpus [--repeats N] [--png DIR] [--only CATEGORY] [--ours-only] [--list] [--from INDEX]
/// </summary>
public static class QrCorpusRun
{
    private sealed record Row(bool[] Read, double[] Milliseconds);

    public static int Run(string[] args)
    {
        int repeats = 3;
        string? pngFolder = null, only = null;
        bool withPeers = true, list = false;
        // Frames from this index on: a set the decoder was not worked on, same categories.
        int from = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeats") repeats = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--png") pngFolder = args[++i];
            else if (args[i] == "--only") only = args[++i];
            else if (args[i] == "--ours-only") withPeers = false;
            else if (args[i] == "--list") list = true;
            else if (args[i] == "--from") from = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var decoder = QrDecoder.CreateForScanning();
        string folder = Directory.CreateTempSubdirectory("quorvi-qr-corpus-").FullName;
        var peers = withPeers ? StartPeers() : [];
        string[] names = ["ours", .. peers.Select(p => p.Name)];
        var rows = new Dictionary<string, List<Row>>();
        var falseReads = new int[names.Length];
        var wrongReads = new int[names.Length];
        var stages = new SortedDictionary<QrDecoder.Stage, int>();
        var categories = CameraCorpus.Categories.Where(c => only == null || c.Name == only).ToList();
        try
        {
            // Warm every reader up (our JIT, their first calls) on frames that are not timed.
            foreach (var (name, _) in categories)
            {
                var warm = CameraCorpus.Frame(name, 0);
                string warmPath = Path.Combine(folder, $"warm-{name.Replace(' ', '-')}.rgba");
                File.WriteAllBytes(warmPath, warm.Image.Pixels);
                for (int r = 0; r < 3; r++)
                {
                    decoder.Decode(warm.Image.Pixels, warm.Image.Width, warm.Image.Height);
                    foreach (var peer in peers) peer.Decode(warm, warmPath);
                }
                File.Delete(warmPath);
            }
            foreach (var frame in categories.SelectMany(c => Enumerable.Range(from, c.Count).Select(i => CameraCorpus.Frame(c.Name, i))))
            {
                if (pngFolder != null)
                {
                    Directory.CreateDirectory(pngFolder);
                    File.WriteAllBytes(Path.Combine(pngFolder, $"{frame.Category.Replace(' ', '-')}-{frame.Index:D2}.png"), frame.Image.ToPng());
                }
                // A new name a frame: the workers keep the latest file they loaded by its name.
                string path = Path.Combine(folder, $"{frame.Category.Replace(' ', '-')}-{frame.Index}.rgba");
                File.WriteAllBytes(path, frame.Image.Pixels);
                var times = names.Select(_ => new List<double>()).ToArray();
                var texts = new string?[names.Length];
                for (int r = 0; r < repeats; r++)
                {
                    long start = Stopwatch.GetTimestamp();
                    (texts[0], var stage) = decoder.DecodeWithStage(frame.Image.Pixels, frame.Image.Width, frame.Image.Height);
                    times[0].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (r == 0 && stage is { } read) stages[read] = stages.GetValueOrDefault(read) + 1;
                    for (int p = 0; p < peers.Count; p++)
                    {
                        (texts[p + 1], double ms) = peers[p].Decode(frame, path);
                        times[p + 1].Add(ms);
                    }
                }
                File.Delete(path);
                for (int d = 0; d < names.Length; d++)
                {
                    if (texts[d] == null) continue;
                    if (frame.Payload == null) falseReads[d]++;
                    else if (texts[d] != frame.Payload) wrongReads[d]++;
                }
                if (list) Console.WriteLine($"// {frame}: " + string.Join(", ", names.Select((n, d) => $"{n} {(texts[d] == frame.Payload ? "read" : texts[d] == null ? "-" : $"WRONG \"{texts[d]}\" for \"{frame.Payload}\"")}")));
                if (!rows.TryGetValue(frame.Category, out var rowList)) rows[frame.Category] = rowList = [];
                if (Median(times[0]) > 15) Console.WriteLine($"// slow: {frame} ours {Median(times[0]):F1} ms, read {texts[0] != null}");
                rowList.Add(new Row(texts.Select(t => t == frame.Payload && t != null).ToArray(), times.Select(Median).ToArray()));
            }
        }
        finally
        {
            foreach (var peer in peers) peer.Dispose();
            Directory.Delete(folder, true);
        }

        Console.WriteLine($"camera-like corpus, {CameraCorpus.Width}×{CameraCorpus.Height}, every reader in this one run, single-threaded, median of {repeats} attempts a frame");
        Console.WriteLine();
        Console.WriteLine("codes read:");
        Console.WriteLine($"| category | frames | {string.Join(" | ", names)} |");
        Console.WriteLine($"|---|---|{string.Concat(names.Select(_ => "---|"))}");
        void Reads(string name, IReadOnlyList<Row> list) =>
            Console.WriteLine($"| {name} | {list.Count} | {string.Join(" | ", names.Select((_, d) => list.Count(r => r.Read[d])))} |");
        var withCode = rows.Where(r => r.Key != "empty").SelectMany(r => r.Value).ToList();
        foreach (var (name, _) in categories) if (name != "empty") Reads(name, rows[name]);
        Reads("all frames with a code", withCode);
        Console.WriteLine();
        Console.WriteLine("time of one attempt, median / worst ms:");
        Console.WriteLine($"| category | {string.Join(" | ", names)} |");
        Console.WriteLine($"|---|{string.Concat(names.Select(_ => "---|"))}");
        void Times(string name, IReadOnlyList<Row> list) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {string.Join(" | ", names.Select((_, d) => $"{Median(list.Select(r => r.Milliseconds[d])):F1} / {list.Max(r => r.Milliseconds[d]):F1}"))} |"));
        foreach (var (name, _) in categories) Times(name, rows[name]);
        Times("every frame", rows.SelectMany(r => r.Value).ToList());
        Console.WriteLine();
        Console.WriteLine("our reads by step: " + string.Join(", ", stages.Select(s => $"{s.Key} {s.Value}")));
        Console.WriteLine("false reads on empty frames: " + string.Join(", ", names.Select((n, d) => $"{n} {falseReads[d]}")));
        Console.WriteLine("wrong texts on frames with a code: " + string.Join(", ", names.Select((n, d) => $"{n} {wrongReads[d]}")));
        return 0;
    }

    private static List<IQrPeer> StartPeers()
    {
        var peers = new List<IQrPeer>();
        string here = Path.Combine(AppContext.BaseDirectory, "Qr");
        if (WorkerPeer.Start("zxing-cpp 1.4", "/usr/bin/python3", "apt-get install python3-zxing-cpp python3-numpy",
                Path.Combine(here, "zxingcpp_worker.py")) is { } cpp)
            peers.Add(cpp);
        // The npm package lives beside the worker's source, installed there by `npm ci`.
        string wasm = Path.Combine(SourceFolder(), "wasm");
        if (Directory.Exists(Path.Combine(wasm, "node_modules", "zxing-wasm"))
            && WorkerPeer.Start("zxing-wasm", "node", $"cd {wasm} && npm ci", Path.Combine(wasm, "worker.mjs")) is { } js)
            peers.Add(js);
        else if (!Directory.Exists(Path.Combine(wasm, "node_modules", "zxing-wasm")))
            Console.WriteLine($"// zxing-wasm left out: run `npm ci` in {wasm}");
        peers.AddRange(OpenCvPeer.Create());
        return peers;
    }

    /// <summary>This file's folder in the source tree (the bench runs from its build output).</summary>
    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // 1, 2, 4 gives 2; 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
