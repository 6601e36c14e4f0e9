using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.App.Platform;
using Quorvi.App.Prize;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>The prize screen: title, the floating gift picture in a glow, sparkles, the description and the shipping button.</summary>
public static class PrizeRedemptionLayout
{
    public const string TITLE = "CONGRATULATIONS!";
    // Reached both by a complete collection and by a joker code, so the wording fits either.
    public const string SUBTITLE = "You won a prize!";
    public const string DESCRIPTION = "Your Quorvi find has earned you this gift. Tell us where to send it!";
    public const string SHIPPING_BUTTON_LABEL = "CLAIM MY PRIZE";
    public const string SHARE_BUTTON_LABEL = "Share";

    public static void Build(AppPlatform platform) => Create();

    /// <summary>Builds the screen's objects and gives its controller.</summary>
    public static PrizeRedemptionController Create()
    {
        var root = UiKit.ScreenCanvas("Prize Canvas");
        UiKit.Backdrop(root.Transform, "Background", Color.FromBytes(36, 26, 78)).RaycastTarget = false;

        var title = UiKit.Label(root.Transform, "Prize Title", TITLE, 84, UiKit.Accent, UiKit.Top, new Vector2(0, -230), new Vector2(1040, 150));
        UiKit.Label(root.Transform, "Subtitle", SUBTITLE, 56, UiKit.Soft, UiKit.Top, new Vector2(0, -350), new Vector2(1000, 90));

        // The glow turns slowly behind the gift, which drifts a little.
        var glow = UiKit.Panel(root.Transform, "Glow", Color.FromBytes(255, 214, 120, 170), UiKit.Centre, new Vector2(0, 90), new Vector2(1080, 1080));
        glow.Sprite = PrizeArt.Sunburst(256, 12);
        glow.RaycastTarget = false;
        glow.GameObject.AddComponent<RotateUIImage>().rotationSpeed = 12f;

        var gift = UiKit.Panel(root.Transform, "Prize Image", Color.White, UiKit.Centre, new Vector2(0, 90), new Vector2(700, 700));
        gift.PreserveAspect = true;
        gift.RaycastTarget = false;
        var floating = gift.GameObject.AddComponent<UIFloatingEffect>();
        floating.horizontalAmplitude = 8f;
        floating.verticalAmplitude = 16f;

        var sparklesObject = GameObject.CreateUI("Celebration Particles", root.Transform);
        UiKit.Place(sparklesObject, UiKit.Centre, new Vector2(0, 90), new Vector2(10, 10));
        var sparkles = ParticlePresets.Celebration(sparklesObject.AddComponent<ParticleEffect>());
        sparkles.Space = ParticleSpace.Screen;
        sparkles.Sprite = Resources.LoadSprite(AssetPaths.UI.Sparkle);
        sparkles.StartSize = new FloatRange(30f, 64f);

        var description = UiKit.Label(root.Transform, "Prize Description", DESCRIPTION, 50, Color.White, UiKit.Centre,
            new Vector2(0, -440), new Vector2(900, 200));
        description.Wrap = true;

        var shipping = UiKit.Button(root.Transform, "Shipping Button", SHIPPING_BUTTON_LABEL, UiKit.Accent, UiKit.Bottom,
            new Vector2(0, 250), new Vector2(760, 170), 60);
        ((Image)shipping.TargetGraphic!).Sprite = PrizeArt.RoundedRect(380, 85, 40);
        shipping.GameObject.AddComponent<ButtonPulsePressEffect>();

        // The share view waits hidden over the screen until the share button shows it.
        var shareView = SocialSharingLayout.Create();
        var share = UiKit.Button(root.Transform, "Share Button", SHARE_BUTTON_LABEL, UiKit.ButtonBlue, new Vector2(1f, 1f),
            new Vector2(-130, -90), new Vector2(220, 90), 44);
        share.OnClick.AddListener(() => shareView.GameObject.SetActive(true));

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
