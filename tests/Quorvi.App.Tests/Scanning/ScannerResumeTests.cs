using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Scanning;

public class ScannerResumeTests
{
    [Fact]
    public void After_a_rejection_the_resumed_scan_reads_only_pictures_taken_since_the_camera_restarted()
    {
        const string foreign = "https://example.com/not-a-doll";
        using var rig = new ScannerRig();
        var scanner = rig.Open();

        rig.Show(foreign);
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: " + foreign)), "the code was not read");
        Assert.Equal(ScannerTexts.NotOurCode, rig.Status);

        // The code is taken away while the message shows; the restarted camera has sent nothing yet.
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.True(scanner.IsScanning);
        rig.StepUntil(() => !scanner.IsScanning, seconds: 1.5f);
        rig.Host.StepSeconds(1f);

        Assert.Equal(1, rig.Logs.Lines.Count(l => l.Text == "QR Code detected: " + foreign));
        Assert.True(scanner.IsScanning);
        Assert.Equal(ScannerTexts.Scanning, rig.Status);

        // A new picture after the restart is read as usual.
        rig.Show(foreign);
        Assert.True(rig.StepUntil(() => rig.Logs.Lines.Count(l => l.Text == "QR Code detected: " + foreign) == 2), "the new picture was not read");
    }
}
