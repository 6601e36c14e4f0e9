/*
 * Assembles the shipping form's object tree in code and returns the controller that drives it; no
 * form state is kept here. The screen's scene builder calls Build, which runs Create. Create makes
 * the canvas, uses Field for each caption and input pair and ResetPanel for the reset question,
 * then has ScreenArrangement split the result into parts, and last hands the created objects to
 * ShippingInfoController. Creation order matters, because later siblings are drawn over earlier
 * ones and the arrangement keeps that order.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.App.Platform;
using Quorvi.App.Prize;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// The shipping form: back button, four labelled fields (Tab goes down the form), the status
/// line, the confirm button, a spinner while the cloud works, and the reset question over a dimmed form.
/// </summary>
public static class ShippingInfoLayout
{
    /// <summary>
    /// These texts are properties, not stored values, so AlbumTexts is asked at each access. A
    /// label still keeps the string it was built with until something sets it again.
    /// </summary>
    public static string TITLE => AlbumTexts.ShippingTitle;
    public static string SUBTITLE => AlbumTexts.ShippingSubtitle;
    public static string CONFIRM_LABEL => AlbumTexts.ConfirmShipping;
    public static string RESET_YES_LABEL => AlbumTexts.ResetYes;
    public static string RESET_NO_LABEL => AlbumTexts.ResetNo;
    public static string RESET_NOTE => AlbumTexts.ResetNote;

    private const float FIELD_WIDTH = 920f;
    /// <summary>
    /// Height of a one-line box; the address passes its own 220 instead.
    /// </summary>
    private const float FIELD_HEIGHT = 120f;

    private static readonly Color Ink = Color.FromBytes(34, 40, 60);
    // Grey enough to read as a hint, dark enough for 4.5:1 on the white field.
    private static readonly Color Hint = Color.FromBytes(96, 104, 124);
    private static readonly Color NoteInk = Color.FromBytes(84, 90, 112);

    /// <summary>
    /// The platform goes unused; the parameter lets this method fit the Action&lt;AppPlatform&gt;
    /// that ScreenLayouts.BuilderFor returns.
    /// </summary>
    public static void Build(AppPlatform platform) => Create();

    /// <summary>Builds the screen's objects and gives its controller.</summary>
    public static ShippingInfoController Create()
    {
        var root = UiKit.ScreenCanvas("Shipping Canvas");
        UiKit.Backdrop(root.Transform, "Background", UiKit.Background).RaycastTarget = false;

        // Anchored to the top left corner, so ScreenArrangement leaves it on the host and only
        // enlarges it in wide landscape windows: at 2400 units wide the factor is 0.5 * 2400 /
        // 1080 = 1.11, which moves the offset from 110 to about 122.
        var back = UiKit.Panel(root.Transform, "Back Button", Color.FromBytes(255, 255, 255, 40), new Vector2(0, 1), new Vector2(110, -110), new Vector2(120, 120));
        back.Sprite = PrizeArt.RoundedRect(120, 120, 60);
        var backButton = back.GameObject.AddComponent<Button>();
        backButton.IsCancel = true;
        backButton.TargetGraphic = back;
        var arrow = UiKit.Panel(back.Transform, "Arrow", Color.White, UiKit.Centre, Vector2.Zero, new Vector2(72, 72));
        arrow.Sprite = Resources.LoadSprite(AssetPaths.UI.BackArrow);
        arrow.RaycastTarget = false;
        arrow.PreserveAspect = true;
        // Without the picture a "<" stands in. The empty image must then turn clear, since an
        // image with no sprite paints a plain rectangle in its colour.
        if (arrow.Sprite is null)
        {
            UiKit.Label(back.Transform, "Arrow Text", "<", 72, Color.White, UiKit.Centre, Vector2.Zero, new Vector2(100, 100));
            arrow.Color = Color.Clear;
        }

        // Shifted 40 to the right to clear the back button: on the 1080 page the title spans 200
        // to 960, and the button ends at 170.
        UiKit.Label(root.Transform, "Title", TITLE, 80, Color.White, UiKit.Top, new Vector2(40, -110), new Vector2(760, 120));
        UiKit.Label(root.Transform, "Subtitle", SUBTITLE, 48, UiKit.Soft, UiKit.Top, new Vector2(0, -235), new Vector2(980, 80));

        var name = Field(root.Transform, "Full Name", AlbumTexts.FullNameCaption, AlbumTexts.FullNamePlaceholder, -360, FIELD_HEIGHT, ContentType.Standard, false);
        var email = Field(root.Transform, "Email", AlbumTexts.EmailCaption, "name@example.com", -580, FIELD_HEIGHT, ContentType.EmailAddress, false);
        var address = Field(root.Transform, "Full Address", AlbumTexts.AddressCaption, AlbumTexts.AddressPlaceholder, -800, 220, ContentType.Standard, true);
        // The box's middle lies 1120 + 50 + 60 = 1230 from the top, inside the 1300 cut given to
        // ScreenArrangement below. Moved past that cut, it would land in the footer part, away
        // from the other fields.
        var phone = Field(root.Transform, "Phone Number", AlbumTexts.PhoneCaption, "05xx xxx xx xx", -1120, FIELD_HEIGHT, ContentType.PhoneNumber, false);

        var confirm = UiKit.RoundedButton(root.Transform, "Confirm Button", CONFIRM_LABEL, UiKit.ButtonOrange, UiKit.Bottom, new Vector2(0, 220), new Vector2(760, 160), 58, radius: 40);
        confirm.GameObject.AddComponent<ButtonPulsePressEffect>(pulse => pulse.enablePulseEffect = false);

        // The stretched panel ends the first group of parts. Status and spinner therefore go into
        // a second group above it, which gets the same placements, so they still line up with the
        // confirm button.
        var (panel, question, yes, no) = ResetPanel(root.Transform);

        // Status and spinner come after the panel, so they stay readable while it is up.
        var status = UiKit.Label(root.Transform, "Status", "", 46, Color.White, UiKit.Top, new Vector2(0, -1380), new Vector2(980, 130));
        status.Wrap = true;

        // Sits between its neighbours: status ends at 1445 from the top, the spinner covers 1475
        // to 1585, and the confirm button starts at 1620.
        var spinner = UiKit.Panel(root.Transform, "Loading Indicator", UiKit.Accent, UiKit.Top, new Vector2(0, -1530), new Vector2(110, 110));
        spinner.Sprite = PrizeArt.Spinner(128, 16);
        spinner.RaycastTarget = false;
        spinner.GameObject.AddComponent<RotateUIImage>().rotationSpeed = -360f;

        // The fields on the left of a landscape window, title, status and button on the right.
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Stage, 300, 1300);
        // The panel needs its own arrangement because the root's leaves stretched elements alone.
        // In a 1920 by 1080 host the 940 by 900 card is scaled by 1080 * 0.92 / 900 = 1.104.
        ScreenArrangement.Apply(panel, ScreenArrangement.Kind.Card);

        var controller = root.AddComponent<ShippingInfoController>();
        controller.fullNameInput = name;
        controller.emailInput = email;
        controller.fullAddressInput = address;
        controller.phoneNumberInput = phone;
        controller.confirmButton = confirm;
        controller.backButton = backButton;
        controller.statusText = status;
        controller.loadingIndicator = spinner.GameObject;
        controller.resetConfirmationPanel = panel;
        controller.resetYesButton = yes;
        controller.resetNoButton = no;
        controller.resetConfirmationText = question;
        // Readable shades of the red and green on this dark background.
        controller.errorColor = Color.FromBytes(255, 110, 110);
        controller.successColor = Color.FromBytes(110, 230, 140);
        return controller;
    }

    /// <summary>A caption and a white rounded text box below it; <paramref name="top"/> is the caption's offset from the top.</summary>
    private static InputField Field(Transform parent, string name, string caption, string placeholder, float top, float height, ContentType type, bool multiLine)
    {
        UiKit.Label(parent, name + " Caption", caption, 42, UiKit.Soft, UiKit.Top, new Vector2(0, top), new Vector2(FIELD_WIDTH, 60), TextAnchor.MiddleLeft);

        // Half the height is subtracted so that a taller box grows downwards only. For the
        // address, -800 - 50 - 110 = -960, so the box covers 850 to 1070 from the top, clear of
        // the phone caption at 1120.
        var box = UiKit.Panel(parent, name + " Input", Color.White, UiKit.Top, new Vector2(0, top - 50 - height / 2), new Vector2(FIELD_WIDTH, height));
        box.Sprite = PrizeArt.RoundedRect((int)FIELD_WIDTH / 2, (int)height / 2, 18);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        field.ContentType = type;

        // Leaves 32 units free at each side and 15 above and below. Text and placeholder share
        // this size and the anchor, so typing starts where the hint stood.
        var inner = new Vector2(FIELD_WIDTH - 64, height - 30);
        var anchor = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var text = UiKit.Label(box.Transform, "Text", "", 46, Ink, UiKit.Centre, Vector2.Zero, inner, anchor);
        var hint = UiKit.Label(box.Transform, "Placeholder", placeholder, 44, Hint, UiKit.Centre, Vector2.Zero, inner, anchor);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.MultiLine = multiLine;
        return field;
    }

    /// <summary>
    /// Returns the backdrop as the panel, so switching that one object shows or hides the card and
    /// both buttons together. The question starts empty and is handed out for the controller to
    /// fill.
    /// </summary>
    private static (GameObject Panel, Text Question, Button Yes, Button No) ResetPanel(Transform parent)
    {
        var dim = UiKit.Backdrop(parent, "Reset Confirmation Panel", new Color(0f, 0f, 0.05f, 0.72f));
        var card = UiKit.Panel(dim.Transform, "Card", Color.White, UiKit.Centre, new Vector2(0, 170), new Vector2(940, 900));
        card.Sprite = PrizeArt.RoundedRect(470, 380, 24);
        card.RaycastTarget = false;
        card.GameObject.AddComponent<ScaleOnEnable>().scaleDuration = 0.25f;

        // Rows on the 900-unit card, from its top: question 35 to 345, note 365 to 565, No 585 to
        // 715, Yes 750 to 860. The gaps are as small as 20, so a taller row means moving the
        // others or enlarging the card.
        var question = UiKit.Label(card.Transform, "Question", "", 50, Ink, UiKit.Top, new Vector2(0, -190), new Vector2(840, 310));
        question.Wrap = true;
        var note = UiKit.Label(card.Transform, "Reset Note", RESET_NOTE, 38, NoteInk, UiKit.Top, new Vector2(0, -465), new Vector2(820, 200));
        note.Wrap = true;
        // Keeping the album is the safe answer, so it is the prominent one; starting over is the quiet one below.
        var no = UiKit.RoundedButton(card.Transform, "No Button", RESET_NO_LABEL, UiKit.ButtonOrange, UiKit.Bottom, new Vector2(0, 250), new Vector2(760, 130), 52, radius: 32);
        // Escape is the safe answer too.
        no.IsCancel = true;
        var yes = UiKit.RoundedButton(card.Transform, "Yes Button", RESET_YES_LABEL, UiKit.ButtonGrey, UiKit.Bottom, new Vector2(0, 95), new Vector2(600, 110), 46, radius: 27);
        return (dim.GameObject, question, yes, no);
    }
}
