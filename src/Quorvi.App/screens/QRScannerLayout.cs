using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Platform;
using Quorvi.App.Scanning;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;
using static Quorvi.App.Screens.ScanScreenParts;

namespace Quorvi.App.Screens;

/// <summary>Layout of the QR scanner screen: the camera picture in a frame, the status line and the back button.</summary>
public static class QRScannerLayout
{
    public static string TITLE => ScannerTexts.ScannerTitle;
    public static string HINT => ScannerTexts.FeedHint;
    // "{0}": the file or folder, so the user knows what to move or repair.
    public static string STORE_DAMAGED => ScannerTexts.ScannerStoreDamaged;
    public static string FOLDER_UNWRITABLE => ScannerTexts.ScannerFolderUnwritable;
    public static string ASK_AGAIN_LABEL => ScannerTexts.AskAgain;
    public static string DROP_HINT => ScannerTexts.DropHint;

    /// <summary>
    /// Anchor at the middle of the top edge: a negative y goes down from there, so the title keeps
    /// its distance from the top on screens of different heights.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(AppPlatform platform) => Create(platform);

    /// <summary>Builds the screen's objects and gives its controller, with the platform's cameras.</summary>
    public static QRScannerController Create(AppPlatform platform)
    {
        var root = GameObject.CreateUI("QR Scanner");
        root.AddComponent<Canvas>().FillsTarget = true;
        var background = GameObject.CreateUI("Background", root.Transform);
        ((RectTransform)background.Transform).Stretch();
        background.AddComponent<Image>().Color = Color.FromBytes(18, 22, 38);

        Label(root, "Title", TITLE, Top, new Vector2(0, -130), new Vector2(800, 110), 64, Color.White);
        var back = Button(root, "Back Button", Top, new Vector2(-440, -130), new Vector2(130, 130), AssetPaths.UI.BackArrow, Color.White);
        back.IsCancel = true;

        // The picture is clipped to the viewport whatever the camera's shape.
        var viewport = Element(root, "Viewport", Centre, new Vector2(0, 120), new Vector2(960, 1100));
        viewport.AddComponent<Image>().Color = Color.Black;
        viewport.AddComponent<RectMask>();
        var feed = Element(viewport, "Camera Feed", Centre, Vector2.Zero, new Vector2(960, 1100));
        var feedImage = feed.AddComponent<RawImage>();
        feedImage.RaycastTarget = false;
        feed.SetActive(false);

        Picture(root, "Scanner Frame", Centre, new Vector2(0, 120), new Vector2(760, 760), AssetPaths.UI.ScannerFrame, Color.White);
        var indicator = Picture(viewport, "Scanning Indicator", Centre, Vector2.Zero, new Vector2(700, 40), AssetPaths.UI.ScannerIndicator,
            Color.FromBytes(90, 230, 140));
        indicator.GameObject.AddComponent<ScanLine>();
        indicator.GameObject.SetActive(false);

        var status = Label(root, "Status", "", Centre, new Vector2(0, -560), new Vector2(1000, 100), 60, Color.White);
        var hint = Label(root, "Hint", HINT, Centre, new Vector2(0, -682), new Vector2(1000, 92), 40, Color.FromBytes(170, 180, 205));
        var dropHint = Label(root, "Drop Hint", DROP_HINT, Centre, new Vector2(0, -770), new Vector2(1000, 70), 32, Color.FromBytes(150, 160, 190));
        var askAgain = UiKit.RoundedButton(root.Transform, "Ask Again Button", ASK_AGAIN_LABEL, UiKit.ButtonOrange, Centre, new Vector2(0, 120), new Vector2(640, 150), 50, radius: 37);

        // Below the hints, where a message of four lines has room.
        var cloudLine = Label(root, "Cloud Status", "", UiKit.Bottom, new Vector2(0, 80), new Vector2(1000, 150), 30, Color.FromBytes(255, 200, 120));
        var cloudStatus = root.AddComponent<CloudStatusLine>();
        cloudStatus.label = cloudLine;
        cloudStatus.damagedStoreText = STORE_DAMAGED;
        cloudStatus.unwritableFolderText = FOLDER_UNWRITABLE;

        var controller = root.AddComponent<QRScannerController>();
        controller.cameraFeedDisplay = feedImage;
        controller.scanningIndicator = indicator.GameObject;
        controller.statusText = status;
        controller.backButton = back;
        controller.askAgainButton = askAgain;
        controller.hintText = hint;
        // Over the paused picture, where the thumb finds it while the message shows.
        var spare = UiKit.RoundedButton(root.Transform, "Spare Button", SpareOffer.LABEL, UiKit.ButtonBlue, Centre, new Vector2(0, -330), new Vector2(620, 130), 48, radius: 32);
        var offer = root.AddComponent<SpareOffer>();
        offer.button = spare;
        spare.GameObject.SetActive(false);
        offer.status = status;
        controller.spareOffer = offer;
        controller.dropHint = dropHint.GameObject;
        controller.successSound = Resources.LoadAudioClip(AssetPaths.Sounds.ScanSuccess);
        controller.errorSound = Resources.LoadAudioClip(AssetPaths.Sounds.ScanError);
        controller.cameraService = platform.Cameras;
        controller.cameraPermission = platform.CameraPermission;
        ScanHelpLayout.Add(root, controller);
        // The camera picture on the left of a landscape window, status and hints on the right.
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Stage, 280, 1400);
        return controller;
    }
}
