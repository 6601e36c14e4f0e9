/*
 * Checks the hint that appears when a code is in view but cannot be read. Frames are pushed into
 * the fake camera, time is stepped so that the scanner makes its attempts, and the hint is
 * compared with the expected text. The hint has its own place and leaves the scanner's status
 * alone.
 */
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Qr;
using Quorvi.App.Texts;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Scanning;

/// <summary>While the camera sees a code it cannot read, the scanner says what to change.</summary>
public class NearMissHintTests
{
    private static NearMissHint Hint() => GameObject.FindObjectOfType<NearMissHint>()!;

    private static void ShowFrame(ScannerRig rig, RgbaImage frame) => rig.Capture!.PushFrame(frame.Pixels, frame.Width, frame.Height);

    /// <summary>
    /// Small modules of 2.2 bring the hint to come closer; large modules of 7 squeezed to 0.66
    /// bring the one about the slant.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 1f, nameof(ScannerTexts.TooFar))]
    [InlineData(7f, 0.66f, nameof(ScannerTexts.Slanted))]
    public void A_code_seen_but_not_read_brings_its_hint_which_goes_when_the_code_does(float module, float squeeze, string textKey)
    {
        var text = ScannerTexts.Table.Text(textKey);
        using var rig = new ScannerRig();
        rig.Open();
        var hint = Hint();
        Assert.False(hint.IsShown);

        ShowFrame(rig, NearMissFrames.Unreadable(module, squeeze));
        // One attempt alone is not enough: a single odd frame must not flash a hint.
        rig.Host.StepSeconds(0.3f);
        Assert.False(hint.IsShown);
        Assert.True(rig.StepUntil(() => hint.IsShown, seconds: 10));
        Assert.Equal(text, hint.Shown);
        Assert.Equal(ScannerTexts.Scanning, rig.Status);

        // An empty view takes the code away, and the hint must follow without any code having been
        // read.
        rig.Show(null);
        Assert.True(rig.StepUntil(() => !hint.IsShown, seconds: 10));
    }

    [Fact]
    public void No_hint_for_an_empty_view_or_a_code_seen_well_and_none_once_a_code_is_read()
    {
        using var rig = new ScannerRig();
        rig.Open();
        var hint = Hint();

        rig.Show(null);
        rig.Host.StepSeconds(2f);
        Assert.False(hint.IsShown);
        // Modules of 7 without a squeeze are neither too small nor slanted, so there is nothing to
        // advise even though the code stays unreadable.
        ShowFrame(rig, NearMissFrames.Unreadable(7f));
        rig.Host.StepSeconds(2f);
        Assert.False(hint.IsShown);

        ShowFrame(rig, NearMissFrames.Unreadable(2.2f));
        Assert.True(rig.StepUntil(() => hint.IsShown, seconds: 10));
        // This code is refused, but it was read, and reading alone is enough to remove the hint.
        rig.Show("LJZZZZ");
        Assert.True(rig.StepUntil(() => rig.Status == ScannerTexts.InvalidCharacter));
        Assert.False(hint.IsShown);
    }
}
