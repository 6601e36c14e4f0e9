/*
 * Checks the handover of frames between threads and the fake camera that tests feed by hand. The
 * producer asks CameraFrameStore for a back buffer, fills it and publishes it, while the reader
 * copies the latest frame into a buffer of its own. The test adds no locking, so any protection
 * must come from the store.
 */
using Quorvi.App.Platform.Cameras;

namespace Quorvi.Desktop.Tests.Cameras;

public class FrameHandoverTests
{
    [Fact]
    public void Reader_never_sees_a_half_written_frame()
    {
        // The producer fills each frame with one value, slowly enough that a reader copying
        // mid-write would see two values; sizes alternate to exercise buffer growth.
        var store = new CameraFrameStore();
        using var stop = new CancellationTokenSource();
        var producer = new Thread(() =>
        {
            for (int n = 1; !stop.IsCancellationRequested; n++)
            {
                // Even frames take 320 × 240 × 4 = 307,200 bytes and odd ones 192,000, so the
                // number alone tells the reader which width to expect.
                int width = n % 2 == 0 ? 320 : 200, height = 240;
                var back = store.BackBuffer(width * height * 4);
                // The last piece may be shorter: 192,000 bytes are 46 pieces of 4096 and one of
                // 3,584.
                for (int i = 0; i < width * height * 4; i += 4096)
                    back.AsSpan(i, Math.Min(4096, width * height * 4 - i)).Fill((byte)n);
                store.Publish(width, height);
            }
        });
        producer.Start();

        byte[]? buffer = null;
        long last = 0;
        int distinct = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (distinct < 200 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (!store.TryCopy(ref buffer, out var frame)) continue;
            var pixels = buffer!.AsSpan(0, frame.ByteCount);
            // Wraps as the producer's cast does: frame 256 is filled with 0. This relies on the
            // store numbering frames from 1.
            byte expected = (byte)frame.FrameNumber;
            Assert.Equal(frame.FrameNumber % 2 == 0 ? 320 : 200, frame.Width);
            Assert.True(pixels.IndexOfAnyExcept(expected) < 0, $"frame {frame.FrameNumber} is torn");
            // The same frame may be copied twice, but an older one must not return; only changes
            // count as distinct.
            Assert.True(frame.FrameNumber >= last);
            if (frame.FrameNumber != last) distinct++;
            last = frame.FrameNumber;
        }
        stop.Cancel();
        producer.Join();
        Assert.True(distinct >= 200, $"only {distinct} frames seen");
    }

    [Fact]
    public void Fake_camera_records_calls_and_hands_out_the_frames_it_is_fed()
    {
        var service = new FakeCameraService(new CameraDevice("front", true), new CameraDevice("back", false));
        var capture = (FakeCameraCapture)service.CreateCapture("back");
        Assert.Same(capture, Assert.Single(service.Captures));
        Assert.Null(capture.GetPixels32());
        Assert.Equal(0, capture.Width);

        capture.Play();
        // Two pixels of four bytes each.
        capture.PushFrame([1, 2, 3, 4, 5, 6, 7, 8], 2, 1);
        Assert.Equal((2, 1, 1L), (capture.Width, capture.Height, capture.FrameCount));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, capture.GetPixels32());
        capture.SimulateStopped("unplugged");
        Assert.False(capture.IsPlaying);
        capture.Stop();
        capture.FailOnPlay = "busy";
        capture.Play();
        Assert.False(capture.IsPlaying);
        Assert.Equal("busy", capture.Error);
        // A failed Play is recorded too, while a simulated stop is not a call.
        Assert.Equal(["Play", "Stop", "Play"], capture.Calls);
    }
}
