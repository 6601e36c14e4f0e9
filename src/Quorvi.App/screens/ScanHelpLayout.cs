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

        // On the camera picture's top corners, clear of the status and hint lines below it.
        var open = UiKit.RoundedButton(root.Transform, "Manual Entry Button", ManualCodeEntry.BUTTON_LABEL, UiKit.ButtonBlue,
            UiKit.Centre, new Vector2(270, 610), new Vector2(380, 90), 40, radius: 24);
        // A picture's path typed instead of dropped: the keyboard's way to the same reading. Both
        // buttons come before the cards, which cover them when open.
        var openPicture = UiKit.RoundedButton(root.Transform, "Picture File Button", PictureFileEntry.BUTTON_LABEL, UiKit.ButtonBlue,
            UiKit.Centre, new Vector2(-250, 610), new Vector2(440, 90), 36, radius: 24);
        var card = Card(root, "Manual Entry Panel", ManualCodeEntry.TITLE, ManualCodeEntry.PROMPT, ManualCodeEntry.PLACEHOLDER,
            ManualCodeEntry.OK_LABEL, ManualCodeEntry.CANCEL_LABEL, 60, 52);

        var entry = root.AddComponent<ManualCodeEntry>();
        entry.scanner = scanner;
        entry.openButton = open;
        entry.panel = card.Panel;
        entry.codeField = card.Field;
        entry.messageText = card.Message;
        entry.okButton = card.Ok;
        entry.cancelButton = card.Cancel;

        var pictureCard = Card(root, "Picture File Panel", PictureFileEntry.TITLE, PictureFileEntry.PROMPT, PictureFileEntry.PLACEHOLDER,
            PictureFileEntry.OK_LABEL, PictureFileEntry.CANCEL_LABEL, 40, 40);
        var picture = root.AddComponent<PictureFileEntry>();
        picture.scanner = scanner;
        picture.openButton = openPicture;
        picture.panel = pictureCard.Panel;
        picture.pathField = pictureCard.Field;
        picture.messageText = pictureCard.Message;
        picture.okButton = pictureCard.Ok;
        picture.cancelButton = pictureCard.Cancel;
        return entry;
    }

    private sealed record EntryCard(GameObject Panel, InputField Field, Text Message, Button Ok, Button Cancel);

    /// <summary>A card over the dimmed screen with a title, a prompt, one field, a message line and OK / cancel.</summary>
    private static EntryCard Card(GameObject root, string name, string title, string promptText, string placeholder, string okLabel, string cancelLabel, float fieldFont, float placeholderFont)
    {
        var dim = UiKit.Backdrop(root.Transform, name, new Color(0f, 0f, 0.05f, 0.72f));
        var card = UiKit.Panel(dim.Transform, "Card", Color.White, UiKit.Centre, new Vector2(0, 160), new Vector2(940, 760));
        card.Sprite = PrizeArt.RoundedRect(470, 380, 24);
        card.RaycastTarget = false;
        UiKit.Label(card.Transform, "Title", title, 62, Ink, UiKit.Top, new Vector2(0, -90), new Vector2(840, 90));
        var prompt = UiKit.Label(card.Transform, "Prompt", promptText, 40, Faint, UiKit.Top, new Vector2(0, -175), new Vector2(840, 70));
        prompt.Wrap = true;

        var box = UiKit.Panel(card.Transform, "Input", Color.FromBytes(236, 239, 246), UiKit.Top, new Vector2(0, -300), new Vector2(800, 130));
        box.Sprite = PrizeArt.RoundedRect(400, 65, 18);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        var inner = new Vector2(740, 110);
        field.TextComponent = UiKit.Label(box.Transform, "Text", "", fieldFont, Ink, UiKit.Centre, Vector2.Zero, inner, TextAnchor.MiddleLeft);
        field.Placeholder = UiKit.Label(box.Transform, "Placeholder", placeholder, placeholderFont, Faint, UiKit.Centre, Vector2.Zero, inner, TextAnchor.MiddleLeft);

        var message = UiKit.Label(card.Transform, "Message", "", 38, Refusal, UiKit.Top, new Vector2(0, -430), new Vector2(860, 110));
        message.Wrap = true;
        var ok = UiKit.RoundedButton(card.Transform, "OK Button", okLabel, UiKit.ButtonOrange, UiKit.Bottom, new Vector2(180, 110), new Vector2(380, 124), 50, radius: 30);
        var cancel = UiKit.RoundedButton(card.Transform, "Cancel Button", cancelLabel, UiKit.ButtonGrey, UiKit.Bottom, new Vector2(-220, 110), new Vector2(340, 124), 50, radius: 30);
        cancel.IsCancel = true;
        ScreenArrangement.Apply(dim.GameObject, ScreenArrangement.Kind.Card);
        return new EntryCard(dim.GameObject, field, message, ok, cancel);
    }
}
