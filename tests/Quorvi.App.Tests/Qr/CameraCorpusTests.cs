/*
 * Decodes the corpus frames with one shared scanning decoder, four at a time, and tallies right
 * reads by category and wrong reads in collections that the workers fill together. After the loop
 * a single wrong read fails the test, and only then is each tally held against its floor. The
 * second test checks that a category and index give the same frame again, without which fixed
 * floors would mean nothing.
 */
using System.Collections.Concurrent;
using Quorvi.App.Platform.Qr;

namespace Quorvi.App.Tests.Qr;

/// <summary>The scanner's decoder on the camera-like corpus: a floor of reads per category, and no false reads.</summary>
[Collection("QR corpus")]
public class CameraCorpusTests
{
    // Floors a little under what the decoder reads today, so a change that loses reads shows.
    private static readonly Dictionary<string, int> Floors = new()
    {
        ["perspective"] = 23,
        ["view angle"] = 22,
        ["sensor noise"] = 15,
        ["mild noise"] = 15,
        ["combined"] = 21,
        ["clutter"] = 23,
        ["inverted"] = 11,
        ["blur"] = 14,
        ["low contrast"] = 15,
        ["glare"] = 14,
        ["jpeg"] = 15,
        ["far and small"] = 11,
        ["finger"] = 7,
        ["motion blur"] = 15,
        ["low light"] = 15,
        ["curved"] = 13,
    };

    [Fact]
    public void Reads_each_category_at_least_to_its_floor_and_nothing_on_empty_frames()
    {
        var decoder = QrDecoder.CreateForScanning();
        var reads = new ConcurrentDictionary<string, int>();
        var wrong = new ConcurrentBag<string>();
        var frames = CameraCorpus.Categories.SelectMany(c => Enumerable.Range(0, c.Count).Select(i => (c.Name, i))).ToArray();
        Parallel.ForEach(frames, new ParallelOptions { MaxDegreeOfParallelism = 4 }, f =>
        {
            var frame = CameraCorpus.Frame(f.Name, f.i);
            string? text = decoder.Decode(frame.Image.Pixels, frame.Image.Width, frame.Image.Height);
            // No read is not a false read: the frame is just missing from its category's tally and
            // so counts against the floor.
            if (text == null) return;
            // An empty frame has a null payload, so text read from one never matches and lands
            // among the wrong reads.
            if (text == frame.Payload) reads.AddOrUpdate(frame.Category, 1, (_, n) => n + 1);
            else wrong.Add($"{frame}: read \"{text}\" instead of \"{frame.Payload}\"");
        });
        Assert.Empty(wrong);
        // A category without a single read has no entry and counts as 0; 6 reads of finger would
        // give "finger: 6 < 7".
        var below = Floors.Where(f => reads.GetValueOrDefault(f.Key) < f.Value)
            .Select(f => $"{f.Key}: {reads.GetValueOrDefault(f.Key)} < {f.Value}").ToList();
        Assert.True(below.Count == 0, string.Join("; ", below));
    }

    [Fact]
    public void Corpus_is_the_same_on_every_run_and_frames_differ()
    {
        var a = CameraCorpus.Frame("combined", 3);
        var b = CameraCorpus.Frame("combined", 3);
        var c = CameraCorpus.Frame("combined", 4);
        Assert.Equal(a.Payload, b.Payload);
        Assert.Equal(a.Image.Pixels, b.Image.Pixels);
        Assert.NotEqual(a.Image.Pixels, c.Image.Pixels);
        Assert.Null(CameraCorpus.Frame("empty", 0).Payload);
    }
}
