/*
 * Checks the prize screen in a headless engine: which gift it shows, where the gift sits, what is
 * drawn in front of what, and how the screen links to the shipping form. Most tests build the
 * screen with PrizeRedemptionLayout, step the host so that start-up runs, and then read the
 * controller's fields or measured screen rectangles. One test wires a bare controller by hand, and
 * another runs the whole app over a backend. A won prize type has to be stored before the screen
 * is created, because start-up picks the gift from it.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Prize;
using Quorvi.App.Screens;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Prize;

public sealed class PrizeScreenTests
{
    /// <summary>
    /// Null stores nothing at all, so no CollectionManager exists. Types 0, 2 and 3 select the gift
    /// of the same index, while 4 and -1 fall outside the known range and must give gift 0 with the
    /// unnamed description.
    /// </summary>
    [Theory]
    [InlineData(null, 0, null)]
    [InlineData(0, 0, nameof(AlbumTexts.PrizePlush))]
    [InlineData(2, 2, nameof(AlbumTexts.PrizeBackpack))]
    [InlineData(3, 3, nameof(AlbumTexts.PrizeTrophy))]
    [InlineData(4, 0, null)]
    [InlineData(-1, 0, null)]
    public void The_stored_prize_type_picks_the_gift_and_its_name_and_an_unknown_type_shows_the_first(int? stored, int shown, string? namedKey)
    {
        using var host = new HeadlessHost(assetsFolder: AppHarness.AssetsFolder);
        if (stored is { } type)
        {
            // Runs before the layout is created, so the state is already there when the controller
            // starts.
            WonPrize(type);
        }

        var prize = PrizeRedemptionLayout.Create(new RecordingJavaBridge());
        host.Step();

        Assert.Equal(AssetPaths.GiftCount, prize.gifts.Count);
        Assert.NotNull(prize.prizeImage!.Sprite);
        // Compares references, so loading the same path again has to return the very sprite object
        // the screen holds.
        Assert.Same(Resources.LoadSprite(AssetPaths.Gift(shown)), prize.prizeImage.Sprite);
        // "this gift" when the type is not known here.
        var described = namedKey is null ? AlbumTexts.PrizeDescription : AlbumTexts.PrizeDescriptionNamed(AlbumTexts.Table.Text(namedKey));
        Assert.Equal(described, prize.prizeDescriptionText!.Content);
        // The rest of the start-up still ran: the celebration and the button.
        Assert.True(prize.celebrationParticles!.IsPlaying);
        // Exactly one listener: with two, a single click would be handled twice.
        Assert.Equal(1, prize.shippingButton!.OnClick.ListenerCount);
    }

    /// <summary>
    /// A portrait window, a landscape one and a very low, wide one, as the share layout has to hold
    /// for each shape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    public void Sharing_shows_the_whole_prize_beside_the_logo_stamped_in_the_frame_s_middle(int width, int height)
    {
        using var host = new HeadlessHost(assetsFolder: AppHarness.AssetsFolder) { Width = width, Height = height };
        var prize = PrizeRedemptionLayout.Create(new RecordingJavaBridge());
        host.StepSeconds(1f);
        var share = GameObject.Find("Share Button")!.Transform as RectTransform;
        // The click goes to the button's present place on the canvas, so the test also depends on
        // the button being reachable in this window size.
        host.PointerClick(Canvas.ScreenCenterOf(share!));
        host.Step();

        var frame = Canvas.ScreenRectOf((RectTransform)GameObject.Find("Share Frame")!.Transform);
        var gift = Canvas.ScreenRectOf((RectTransform)prize.prizeImage!.Transform);
        // The logo covers the middle third of the share image, each way.
        float third = frame.Width / 3;
        // The two rectangles overlap only if they do so on both axes, so being clear on one is
        // enough. With a frame at X 0 and 900 wide, the logo spans 300 to 600; a gift starting at
        // 620 fails the first comparison and is clear. Edges that merely touch do not count as
        // overlap. The width's third serves for the height too, which takes the frame as square.
        bool underLogo = gift.X < frame.X + 2 * third && gift.X + gift.Width > frame.X + third
            && gift.Y < frame.Y + 2 * third && gift.Y + gift.Height > frame.Y + third;
        Assert.False(underLogo, $"the prize {gift} lies under the logo's third of the frame {frame}");
        // Each edge may lie exactly on the frame's edge, but there is no tolerance beyond it.
        Assert.True(gift.X >= frame.X && gift.Y >= frame.Y && gift.X + gift.Width <= frame.X + frame.Width && gift.Y + gift.Height <= frame.Y + frame.Height,
            $"the prize {gift} is not whole in the frame {frame}");
    }

    [Fact]
    public void A_window_turned_to_landscape_takes_the_drifting_prize_along_with_its_part()
    {
        using var host = new HeadlessHost(assetsFolder: AppHarness.AssetsFolder) { Width = 1080, Height = 1920 };
        var prize = PrizeRedemptionLayout.Create(new RecordingJavaBridge());
        host.StepSeconds(1f);
        // Width and height both change before the next step, so no frame is stepped at the
        // in-between size of 1920 by 1920.
        host.Width = 1920;
        host.Height = 1080;
        host.StepSeconds(0.5f);
        var stage = Canvas.ScreenCenterOf((RectTransform)GameObject.Find("Prize Stage")!.Transform);
        var gift = Canvas.ScreenCenterOf((RectTransform)prize.prizeImage!.Transform);
        // 960 is half of the new width of 1920. In portrait the stage need not be left of the
        // middle, so this shows that the layout was rearranged.
        Assert.True(stage.X < 960, $"the prize's part is not on the left of the landscape window ({stage})");
        // The drift is a few units; the picture stays on its part.
        Assert.True(System.Numerics.Vector2.Distance(stage, gift) < 30, $"the prize at {gift}, its part at {stage}");
    }

    /// <summary>The collector's state knows a won code of this prize type, as after a redeemed joker.</summary>
    private static void WonPrize(int type) =>
        new GameObject("CollectionManager").AddComponent<Quorvi.App.Collection.CollectionManager>().Collector.Won("JKTEST", type);

    [Fact]
    public void Sparkles_stay_behind_the_gift_and_under_an_opaque_card_wherever_they_meet_the_description()
    {
        using var host = new HeadlessHost(assetsFolder: AppHarness.AssetsFolder);
        var prize = PrizeRedemptionLayout.Create(new RecordingJavaBridge());
        host.StepSeconds(1f);

        // In drawing order: the screen's parts are drawn one after the other, each with its elements.
        var children = new List<GameObject>();
        // Lists a parent before its children and siblings by index, so a later position in the
        // list means drawn later and therefore on top. The root itself is not listed.
        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                children.Add(t.GetChild(i).GameObject);
                Walk(t.GetChild(i));
            }
        }
        Walk(prize.Transform);
        int sparkles = children.IndexOf(prize.celebrationParticles!.GameObject);
        Assert.True(sparkles < children.IndexOf(prize.prizeImage!.GameObject), "sparkles over the gift");
        var text = (RectTransform)prize.prizeDescriptionText!.Transform;
        int description = children.IndexOf(text.GameObject);
        // Takes only the elements strictly between the two: with sparkles at 3 and the description
        // at 8, it skips 4 and takes 4, giving 4 to 7. If the description came first, the count
        // would be negative, nothing would be taken and the test would fail. Elements without an
        // Image drop out at the null check, and an alpha above 0.9 counts as opaque.
        var covers = children.Skip(sparkles + 1).Take(description - sparkles - 1)
            .Select(c => c.GetComponent<Image>())
            .Any(image => image is { Color.A: > 0.9f } && Covers((RectTransform)image.Transform, text));
        Assert.True(covers, "nothing opaque lies between the sparkles and the description");
    }

    /// <summary>
    /// Compares the bounding boxes of the corners, so the order in which the corners are returned
    /// does not matter. Equal edges count as covered.
    /// </summary>
    private static bool Covers(RectTransform over, RectTransform under)
    {
        var a = over.GetWorldCorners();
        var b = under.GetWorldCorners();
        return a.Min(c => c.X) <= b.Min(c => c.X) && a.Max(c => c.X) >= b.Max(c => c.X)
            && a.Min(c => c.Y) <= b.Min(c => c.Y) && a.Max(c => c.Y) >= b.Max(c => c.Y);
    }

    [Fact]
    public void Without_particles_button_or_clip_the_gift_is_still_shown()
    {
        using var host = new HeadlessHost(assetsFolder: AppHarness.AssetsFolder);
        WonPrize(1);
        var holder = GameObject.CreateUI("Prize");
        // The holder stays inactive while the component is added and its fields are filled;
        // activating it afterwards lets start-up see the gifts and the image. Particles, button
        // and clip are left unset.
        holder.SetActive(false);
        var prize = holder.AddComponent<PrizeRedemptionController>();
        prize.gifts = [Resources.LoadSprite(AssetPaths.Gift(0)), Resources.LoadSprite(AssetPaths.Gift(1))];
        prize.prizeImage = GameObject.CreateUI("Gift", holder.Transform).AddComponent<Image>();
        holder.SetActive(true);
        host.Step();

        // The stored type 1 must index the controller's own two-entry list, not the full set of
        // gifts.
        Assert.Same(prize.gifts[1], prize.prizeImage.Sprite);
        Assert.Same(holder.GetComponent<AudioSource>(), prize.audioSource);
        Assert.Empty(AudioSource.PlayLog);
    }

    [Fact]
    public void Every_load_celebrates_and_the_button_opens_the_form_whose_back_button_returns()
    {
        // The using declarations are disposed in reverse, so the app shuts down before the backend
        // and the folder it works with.
        using var folder = new TempFolder();
        using var backend = new DisposableBackend();
        using var app = new AppHarness(folder.Path, backend.Backend, assetsFolder: AppHarness.AssetsFolder);
        AppBootstrap.Start(app.Platform, AppScreen.PrizeRedemption);
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.PrizeRedemption, "the prize screen is up");

        var prize = GameObject.FindObjectOfType<PrizeRedemptionController>()!;
        Assert.True(prize.celebrationParticles!.IsPlaying);
        // The log holds one entry per play and keeps growing across screens, which is why the same
        // check after the return expects two.
        Assert.Equal(["VictoryFanfare"], AudioSource.PlayLog.Select(p => p.ClipName));

        app.Host.PointerClick(Canvas.ScreenCenterOf(prize.shippingButton!.RectTransform!));
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.ShippingInfo, "the shipping form is up");
        var form = GameObject.FindObjectOfType<ShippingInfoController>()!;

        app.Host.PointerClick(Canvas.ScreenCenterOf(form.backButton!.RectTransform!));
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.PrizeRedemption, "the prize screen is back");
        // The controller is looked up again because the earlier variable belongs to the first load
        // of the screen.
        Assert.True(GameObject.FindObjectOfType<PrizeRedemptionController>()!.celebrationParticles!.IsPlaying);
        Assert.Equal(["VictoryFanfare", "VictoryFanfare"], AudioSource.PlayLog.Select(p => p.ClipName));
    }
}
