using System.Numerics;
using Quorvi.App.Prize;
using Quorvi.App.Scanning;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// The scanner screen's help for a code the camera does not read: the hint under the frame while a
/// code is seen but not read, and the button and card for typing the code by hand.
/// </summary>
public static class ScanHelpLayout
{
    private static readonly Color Ink = Color.FromBytes(34, 40, 60);
    private static readonly Color Faint = Color.FromBytes(150, 158, 178);
    private static readonly Color Refusal = Color.FromBytes(190, 30, 40);
    private static readonly Color HintInk = Color.FromBytes(255, 214, 90);

    /// <summary>Adds both to the scanner screen under <paramref name="root"/> and hands them to <paramref name="scanner"/>.</summary>
    public static ManualCodeEntry Add(GameObject root, QRScannerController scanner)
    {
        // Over the lower edge of the scanner frame, where the eye already is.
        var pill = UiKit.Panel(root.Transform, "Near Miss Hint", new Color(0.04f, 0.05f, 0.1f, 0.78f), UiKit.Centre, new Vector2(0, -330), new Vector2(640, 104));
        pill.Sprite = PrizeArt.RoundedRect(320, 52, 26);
        pill.RaycastTarget = false;
        var hintLabel = UiKit.Label(pill.Transform, "Text", "", 52, HintInk, UiKit.Centre, Vector2.Zero, new Vector2(600, 100));
        var hint = root.AddComponent<NearMissHint>();
        hint.hint = pill.GameObject;
        hint.hintLabel = hintLabel;
        scanner.nearMissHint = hint;

        // On the camera picture's top corner, clear of the status and hint lines below it.
        var open = UiKit.RoundedButton(root.Transform, "Manual Entry Button", ManualCodeEntry.BUTTON_LABEL, UiKit.ButtonBlue,
            UiKit.Centre, new Vector2(270, 610), new Vector2(380, 90), 40, radius: 24);

        var dim = UiKit.Backdrop(root.Transform, "Manual Entry Panel", new Color(0f, 0f, 0.05f, 0.72f));
        var card = UiKit.Panel(dim.Transform, "Card", Color.White, UiKit.Centre, new Vector2(0, 160), new Vector2(940, 760));
        card.Sprite = PrizeArt.RoundedRect(470, 380, 24);
        card.RaycastTarget = false;
        UiKit.Label(card.Transform, "Title", ManualCodeEntry.TITLE, 62, Ink, UiKit.Top, new Vector2(0, -90), new Vector2(840, 90));
        var prompt = UiKit.Label(card.Transform, "Prompt", ManualCodeEntry.PROMPT, 40, Faint, UiKit.Top, new Vector2(0, -175), new Vector2(840, 70));
        prompt.Wrap = true;

        var box = UiKit.Panel(card.Transform, "Code Input", Color.FromBytes(236, 239, 246), UiKit.Top, new Vector2(0, -300), new Vector2(800, 130));
        box.Sprite = PrizeArt.RoundedRect(400, 65, 18);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        var inner = new Vector2(740, 110);
        field.TextComponent = UiKit.Label(box.Transform, "Text", "", 60, Ink, UiKit.Centre, Vector2.Zero, inner, TextAnchor.MiddleLeft);
        field.Placeholder = UiKit.Label(box.Transform, "Placeholder", ManualCodeEntry.PLACEHOLDER, 52, Faint, UiKit.Centre, Vector2.Zero, inner, TextAnchor.MiddleLeft);

        var message = UiKit.Label(card.Transform, "Message", "", 38, Refusal, UiKit.Top, new Vector2(0, -430), new Vector2(860, 110));
        message.Wrap = true;
        var ok = UiKit.RoundedButton(card.Transform, "OK Button", ManualCodeEntry.OK_LABEL, UiKit.ButtonOrange, UiKit.Bottom, new Vector2(180, 110), new Vector2(380, 124), 50, radius: 30);
        var cancel = UiKit.RoundedButton(card.Transform, "Cancel Button", ManualCodeEntry.CANCEL_LABEL, UiKit.ButtonGrey, UiKit.Bottom, new Vector2(-220, 110), new Vector2(340, 124), 50, radius: 30);
        cancel.IsCancel = true;

        var entry = root.AddComponent<ManualCodeEntry>();
        entry.scanner = scanner;
        entry.openButton = open;
        entry.panel = dim.GameObject;
        entry.codeField = field;
        entry.messageText = message;
        entry.okButton = ok;
        entry.cancelButton = cancel;
        ScreenArrangement.Apply(dim.GameObject, ScreenArrangement.Kind.Card);
        return entry;
    }
}
