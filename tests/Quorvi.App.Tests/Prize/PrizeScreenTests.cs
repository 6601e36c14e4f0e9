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
            WonPrize(type);
        }

        var prize = PrizeRedemptionLayout.Create(new RecordingJavaBridge());
        host.Step();

        Assert.Equal(AssetPaths.GiftCount, prize.gifts.Count);
        Assert.NotNull(prize.prizeImage!.Sprite);
        Assert.Same(Resources.LoadSprite(AssetPaths.Gift(shown)), prize.prizeImage.Sprite);
        // "this gift" when the type is not known here.
        var described = namedKey is null ? AlbumTexts.PrizeDescription : AlbumTexts.PrizeDescriptionNamed(AlbumTexts.Table.Text(namedKey));
        Assert.Equal(described, prize.prizeDescriptionText!.Content);
        // The rest of the start-up still ran: the celebration and the button.
        Assert.True(prize.celebrationParticles!.IsPlaying);
        Assert.Equal(1, prize.shippingButton!.OnClick.ListenerCount);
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

        var children = Enumerable.Range(0, prize.Transform.ChildCount).Select(i => prize.Transform.GetChild(i).GameObject).ToList();
        int sparkles = children.IndexOf(prize.celebrationParticles!.GameObject);
        Assert.True(sparkles < children.IndexOf(prize.prizeImage!.GameObject), "sparkles over the gift");
        var text = (RectTransform)prize.prizeDescriptionText!.Transform;
        int description = children.IndexOf(text.GameObject);
        var covers = children.Skip(sparkles + 1).Take(description - sparkles - 1)
            .Select(c => c.GetComponent<Image>())
            .Any(image => image is { Color.A: > 0.9f } && Covers((RectTransform)image.Transform, text));
        Assert.True(covers, "nothing opaque lies between the sparkles and the description");
    }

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
        holder.SetActive(false);
        var prize = holder.AddComponent<PrizeRedemptionController>();
        prize.gifts = [Resources.LoadSprite(AssetPaths.Gift(0)), Resources.LoadSprite(AssetPaths.Gift(1))];
        prize.prizeImage = GameObject.CreateUI("Gift", holder.Transform).AddComponent<Image>();
        holder.SetActive(true);
        host.Step();

        Assert.Same(prize.gifts[1], prize.prizeImage.Sprite);
        Assert.Same(holder.GetComponent<AudioSource>(), prize.audioSource);
        Assert.Empty(AudioSource.PlayLog);
    }

    [Fact]
    public void Every_load_celebrates_and_the_button_opens_the_form_whose_back_button_returns()
    {
        using var folder = new TempFolder();
        using var backend = new DisposableBackend();
        using var app = new AppHarness(folder.Path, backend.Backend, assetsFolder: AppHarness.AssetsFolder);
        AppBootstrap.Start(app.Platform, AppScreen.PrizeRedemption);
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.PrizeRedemption, "the prize screen is up");

        var prize = GameObject.FindObjectOfType<PrizeRedemptionController>()!;
        Assert.True(prize.celebrationParticles!.IsPlaying);
        Assert.Equal(["VictoryFanfare"], AudioSource.PlayLog.Select(p => p.ClipName));

        app.Host.PointerClick(Canvas.ScreenCenterOf(prize.shippingButton!.RectTransform!));
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.ShippingInfo, "the shipping form is up");
        var form = GameObject.FindObjectOfType<ShippingInfoController>()!;

        app.Host.PointerClick(Canvas.ScreenCenterOf(form.backButton!.RectTransform!));
        app.StepUntil(() => AppServices.Current.App!.CurrentScreen == AppScreen.PrizeRedemption, "the prize screen is back");
        Assert.True(GameObject.FindObjectOfType<PrizeRedemptionController>()!.celebrationParticles!.IsPlaying);
        Assert.Equal(["VictoryFanfare", "VictoryFanfare"], AudioSource.PlayLog.Select(p => p.ClipName));
    }
}
