/*
 * Measures the share sheet after it has been laid out, without sharing anything. Each test starts
 * a headless host, shows the sheet and steps one frame so that the rectangles have their final
 * sizes. LaidOut then breaks the label's text again at its actual width, which gives the lines as
 * they are displayed.
 */
using Quorvi.Desktop.Sharing;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.Desktop.Tests.Sharing;

public sealed class ShareSheetLayoutTests
{
    private const string PATH = "/tmp/quorvi-screens.U9XFB6/data-share-sheet-instagram/cache/quorvi_20261224205441.png";

    private static List<(string Text, float Width)> LaidOut(Text label)
    {
        var lines = new List<(string, float)>();
        TextLayout.BreakLines(label.Content, label.FontSize, ((RectTransform)label.Transform).Rect.Width, GameEngine.Current.Services.TextMetrics, lines);
        return lines;
    }

    [Fact]
    public void The_saved_path_breaks_only_after_a_folder_separator()
    {
        using var host = new HeadlessHost();
        var sheet = DesktopShareSheet.Show(PATH, "a message", _ => true);
        host.Step();
        var detail = sheet.GameObject.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Detail");

        // Takes the lines between the Saved heading and the next empty one. Joined without a
        // separator they must give PATH again, so breaking may neither drop nor add a character;
        // the last line ends in the file name and is left out of the "/" check.
        var pathLines = LaidOut(detail).Select(l => l.Text).SkipWhile(l => l != DesktopShareSheet.Saved).Skip(1).TakeWhile(l => l.Length > 0).ToList();
        Assert.Equal(PATH, string.Concat(pathLines));
        Assert.True(pathLines.Count > 1, "the path fits one line; the test needs a longer one");
        Assert.All(pathLines.SkipLast(1), line => Assert.EndsWith("/", line));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_panel_ends_one_margin_below_its_last_button(bool image, bool message)
    {
        using var host = new HeadlessHost();
        var sheet = DesktopShareSheet.Show(image ? PATH : null, message ? "a message" : null, _ => true);
        host.Step();
        // The card, wherever the window's arrangement put it.
        var panel = (RectTransform)sheet.GameObject.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name == "Panel").Transform;
        var last = (RectTransform)sheet.CloseButton!.Transform;
        float panelBottom = panel.GetWorldCorners().Min(c => c.Y);
        float buttonBottom = last.GetWorldCorners().Min(c => c.Y);
        // Y grows upwards, so the difference is the space below the button; a negative value would
        // mean that it sticks out of the panel.
        Assert.InRange(buttonBottom - panelBottom, 30f, 70f);

        var detail = sheet.GameObject.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Detail");
        var detailRect = (RectTransform)detail.Transform;
        float lineHeight = GameEngine.Current.Services.TextMetrics.LineHeight(detail.FontSize);
        Assert.True(LaidOut(detail).Count * lineHeight <= detailRect.Rect.Height + 0.5f, "the detail runs out of its box");
    }
}
