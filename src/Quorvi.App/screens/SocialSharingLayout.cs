using System.Numerics;
using Quorvi.App.Platform.Android;
using Quorvi.App.Sharing;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// The share view as a panel over a screen: a square frame over the upper part of the screen
/// (its area becomes the share image), and a sheet below with the logo, the message, the preview,
/// the three app buttons and the back button. It starts hidden; showing it starts the controller.
/// </summary>
public static class SocialSharingLayout
{
    public const string TWITTER_LABEL = "Twitter";
    public const string FACEBOOK_LABEL = "Facebook";
    public const string INSTAGRAM_LABEL = "Instagram";
    public static string BACK_LABEL => AlbumTexts.Back;

    /// <summary>Above the screen it is placed over.</summary>
    public const int SORTING_ORDER = 100;

    public const float FRAME_SIDE = 780f;
    public const float FRAME_CENTRE_FROM_TOP = 850f;
    public const float SHEET_HEIGHT = 640f;

    private const float BORDER = 10f;

    /// <summary>Builds the hidden panel, sharing through <paramref name="java"/>; activate <see cref="SocialSharingController.GameObject"/> to show it.</summary>
    public static SocialSharingController Create(IJavaBridge java)
    {
        var root = UiKit.ScreenCanvas("Share View", SORTING_ORDER);
        root.SetActive(false);

        // The frame has a rectangle but no picture of its own: only its border is drawn.
        var frame = GameObject.CreateUI("Share Frame", root.Transform);
        UiKit.Place(frame, UiKit.Top, new Vector2(0, -FRAME_CENTRE_FROM_TOP), new Vector2(FRAME_SIDE, FRAME_SIDE));
        var gold = UiKit.Accent;
        Border(frame, "Top", new Vector2(0.5f, 1f), new Vector2(FRAME_SIDE, BORDER), gold);
        Border(frame, "Bottom", new Vector2(0.5f, 0f), new Vector2(FRAME_SIDE, BORDER), gold);
        Border(frame, "Left", new Vector2(0f, 0.5f), new Vector2(BORDER, FRAME_SIDE), gold);
        Border(frame, "Right", new Vector2(1f, 0.5f), new Vector2(BORDER, FRAME_SIDE), gold);
        frame.SetActive(false);

        var sheet = UiKit.Panel(root.Transform, "Share Sheet", Color.FromBytes(22, 18, 48), UiKit.Bottom,
            new Vector2(0, SHEET_HEIGHT / 2), new Vector2(1080, SHEET_HEIGHT));

        var logo = UiKit.Panel(sheet.Transform, "Logo", Color.White, UiKit.Centre, new Vector2(-450, 250), new Vector2(120, 120));
        logo.Sprite = Resources.LoadSprite(AssetPaths.Brand.Logo);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;

        var message = UiKit.Label(sheet.Transform, "Share Message", "", 40, Color.White, UiKit.Centre,
            new Vector2(60, 250), new Vector2(880, 110));
        message.Wrap = true;

        var previewObject = GameObject.CreateUI("Share Preview", sheet.Transform);
        UiKit.Place(previewObject, UiKit.Centre, new Vector2(-270, -40), new Vector2(400, 400));
        var preview = previewObject.AddComponent<RawImage>();
        preview.RaycastTarget = false;

        var twitter = UiKit.Button(sheet.Transform, "Twitter Button", TWITTER_LABEL, Color.FromBytes(13, 110, 180), UiKit.Centre,
            new Vector2(250, 130), new Vector2(460, 110), 48);
        var facebook = UiKit.Button(sheet.Transform, "Facebook Button", FACEBOOK_LABEL, Color.FromBytes(20, 100, 210), UiKit.Centre,
            new Vector2(250, 5), new Vector2(460, 110), 48);
        var instagram = UiKit.Button(sheet.Transform, "Instagram Button", INSTAGRAM_LABEL, Color.FromBytes(196, 40, 110), UiKit.Centre,
            new Vector2(250, -120), new Vector2(460, 110), 48);
        var back = UiKit.Button(sheet.Transform, "Back Button", BACK_LABEL, UiKit.ButtonGrey, UiKit.Centre,
            new Vector2(250, -240), new Vector2(460, 100), 44);
        back.IsCancel = true;

        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Stage, PrizeRedemptionLayout.STAGE_TOP, PrizeRedemptionLayout.STAGE_BOTTOM);

        var controller = root.AddComponent<SocialSharingController>();
        controller.sharePreviewImage = preview;
        controller.shareMessageText = message;
        controller.twitterButton = twitter;
        controller.facebookButton = facebook;
        controller.instagramButton = instagram;
        controller.backButton = back;
        controller.shareFrame = frame;
        controller.logoImage = logo;
        controller.java = java;
        return controller;
    }

    private static void Border(GameObject frame, string name, Vector2 anchor, Vector2 size, Color color)
    {
        var line = UiKit.Panel(frame.Transform, name, color, anchor, Vector2.Zero, size);
        line.RaycastTarget = false;
    }
}
