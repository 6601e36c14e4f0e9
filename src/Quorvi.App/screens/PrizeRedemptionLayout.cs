using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Android;
using Quorvi.App.Prize;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>The prize screen: title, the floating gift picture in a glow, sparkles, the description and the shipping button.</summary>
public static class PrizeRedemptionLayout
{
    public static string TITLE => AlbumTexts.PrizeTitle;
    // Reached both by a complete collection and by a joker code, so the wording fits either.
    public static string SUBTITLE => AlbumTexts.PrizeSubtitle;
    public static string DESCRIPTION => AlbumTexts.PrizeDescription;
    public static string SHIPPING_BUTTON_LABEL => AlbumTexts.ShippingButton;
    public static string SHARE_BUTTON_LABEL => AlbumTexts.Share;

    /// <summary>Design rows of the gift's part (from the top); the share view's frame uses the same, so it lies over the gift in any window.</summary>
    public const float STAGE_TOP = 420f;
    public const float STAGE_BOTTOM = 1270f;

    public static void Build(AppPlatform platform) => Create(platform.Java);

    /// <summary>Builds the screen's objects and gives its controller; its share view shares through <paramref name="java"/>.</summary>
    public static PrizeRedemptionController Create(IJavaBridge java)
    {
        var root = UiKit.ScreenCanvas("Prize Canvas");
        UiKit.Backdrop(root.Transform, "Background", Color.FromBytes(36, 26, 78)).RaycastTarget = false;

        var title = UiKit.Label(root.Transform, "Prize Title", TITLE, 84, UiKit.Accent, UiKit.Top, new Vector2(0, -230), new Vector2(1040, 150));
        UiKit.Label(root.Transform, "Subtitle", SUBTITLE, 56, UiKit.Soft, UiKit.Top, new Vector2(0, -350), new Vector2(1000, 90));

        // The glow, the sparkles and the gift move together (see ShareComposition).
        var stage = GameObject.CreateUI("Prize Stage", root.Transform);
        UiKit.Place(stage, UiKit.Centre, new Vector2(0, 90), new Vector2(1080, 1080));

        // The glow turns slowly behind the gift, which drifts a little.
        var glow = UiKit.Panel(stage.Transform, "Glow", Color.FromBytes(255, 214, 120, 170), UiKit.Centre, Vector2.Zero, new Vector2(1080, 1080));
        glow.Sprite = PrizeArt.Sunburst(256, 12);
        glow.RaycastTarget = false;
        glow.GameObject.AddComponent<RotateUIImage>().rotationSpeed = 12f;

        var sparklesObject = GameObject.CreateUI("Celebration Particles", stage.Transform);
        UiKit.Place(sparklesObject, UiKit.Centre, Vector2.Zero, new Vector2(10, 10));
        var sparkles = ParticlePresets.Celebration(sparklesObject.AddComponent<ParticleEffect>());
        sparkles.Space = ParticleSpace.Screen;
        sparkles.Sprite = Resources.LoadSprite(AssetPaths.UI.Sparkle);
        sparkles.StartSize = new FloatRange(30f, 64f);
        // Kept to the picture's surroundings, clear of the description below it.
        sparkles.StartSpeed = new FloatRange(300f, 700f);
        sparkles.Gravity = new Vector3(0f, -250f, 0f);

        var gift = UiKit.Panel(stage.Transform, "Prize Image", Color.White, UiKit.Centre, Vector2.Zero, new Vector2(700, 700));
        gift.PreserveAspect = true;
        gift.RaycastTarget = false;
        var floating = gift.GameObject.AddComponent<UIFloatingEffect>();
        floating.horizontalAmplitude = 8f;
        floating.verticalAmplitude = 16f;

        // A quiet card under the description keeps it readable over the glow and any sparkle.
        var card = UiKit.Panel(root.Transform, "Description Card", Color.FromBytes(24, 16, 56, 235), UiKit.Centre, new Vector2(0, -440), new Vector2(960, 230));
        card.Sprite = PrizeArt.RoundedRect(480, 115, 40);
        card.RaycastTarget = false;
        var description = UiKit.Label(root.Transform, "Prize Description", DESCRIPTION, 50, Color.White, UiKit.Centre,
            new Vector2(0, -440), new Vector2(900, 200));
        description.Wrap = true;

        var shipping = UiKit.RoundedButton(root.Transform, "Shipping Button", SHIPPING_BUTTON_LABEL, UiKit.ButtonOrange, UiKit.Bottom,
            new Vector2(0, 300), new Vector2(760, 170), 60, radius: 40);
        shipping.GameObject.AddComponent<ButtonPulsePressEffect>();

        // The share view waits hidden over the screen until the share button shows it.
        var shareView = SocialSharingLayout.Create(java);
        // The second choice under the main one: a rounded outline button, not a square in the corner.
        var shareOutline = UiKit.Panel(root.Transform, "Share Outline", Color.FromBytes(140, 170, 255), UiKit.Bottom, new Vector2(0, 120), new Vector2(520, 120));
        shareOutline.Sprite = PrizeArt.RoundedRect(260, 60, 30);
        shareOutline.RaycastTarget = false;
        var share = UiKit.RoundedButton(root.Transform, "Share Button", SHARE_BUTTON_LABEL, UiKit.ButtonBlue, UiKit.Bottom,
            new Vector2(0, 120), new Vector2(508, 108), 50, radius: 27);
        share.GameObject.AddComponent<ButtonPulsePressEffect>(pulse => pulse.enablePulseEffect = false);
        var composition = root.AddComponent<ShareComposition>();
        composition.stage = (RectTransform)stage.Transform;
        composition.shareView = shareView.GameObject;
        share.OnClick.AddListener(() =>
        {
            // Moved before the view's first frame, which is the one it photographs.
            composition.Compose(true);
            shareView.GameObject.SetActive(true);
        });

        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Stage, STAGE_TOP, STAGE_BOTTOM);

        var controller = root.AddComponent<PrizeRedemptionController>();
        // Without its picture a prize still shows a plain gold medal.
        controller.gifts = [.. Enumerable.Range(0, AssetPaths.GiftCount).Select(t => Resources.LoadSprite(AssetPaths.Gift(t)) ?? UiKit.Disc(256, UiKit.Accent))];
        controller.celebrationParticles = sparkles;
        controller.shippingButton = shipping;
        controller.victoryFanfare = Resources.LoadAudioClip(AssetPaths.Sounds.VictoryFanfare);
        controller.prizeTitleText = title;
        controller.prizeDescriptionText = description;
        controller.prizeImage = gift;
        return controller;
    }
}
