using Quorvi.App.Cloud;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Prize;

/// <summary>
/// The prize screen: shows the gift picture of the prize type the redeemed joker code carried,
/// celebrates with particles and a fanfare on every load, and opens the shipping form.
/// </summary>
public sealed class PrizeRedemptionController : Component
{
    // Prize Display
    /// <summary>One picture per prize type, indexed by the stored prize type.</summary>
    public List<Sprite?> gifts = [];

    /// <summary>Played once when the screen starts.</summary>
    public ParticleEffect? celebrationParticles;

    /// <summary>Opens the shipping form.</summary>
    public Button? shippingButton;

    /// <summary>Played once when the screen starts.</summary>
    public AudioClip? victoryFanfare;

    public Text? prizeTitleText;
    public Text? prizeDescriptionText;

    /// <summary>Shows the gift picture.</summary>
    public Image? prizeImage;

    /// <summary>Plays the fanfare; the one on this object, added when missing.</summary>
    public AudioSource? audioSource;

    /// <summary>The prize type of the won code (the collector's state), as it was when the screen started.</summary>
    public int PrizeType { get; private set; }

    protected override void Awake() =>
        audioSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected override void Start()
    {
        SetupGift();
        SetupButtons();
        StartCelebration();
    }

    /// <summary>
    /// The picture for a prize type. A type the list has no picture for (a code provisioned with a
    /// newer type than this build knows) shows the first gift rather than leaving the screen broken.
    /// </summary>
    public Sprite? GiftFor(int prizeType)
    {
        if (gifts.Count == 0)
        {
            return null;
        }

        return prizeType >= 0 && prizeType < gifts.Count && gifts[prizeType] is { } gift ? gift : gifts[0];
    }

    /// <summary>What each prize type is, as the gift pictures show it.</summary>
    public static IReadOnlyList<string> PRIZE_NAMES =>
        [AlbumTexts.PrizePlush, AlbumTexts.PrizeFigures, AlbumTexts.PrizeBackpack, AlbumTexts.PrizeTrophy];

    /// <summary>The description naming the prize; the general one when the type is not known here.</summary>
    public static string DescriptionFor(int? prizeType) =>
        prizeType is int type && type >= 0 && type < PRIZE_NAMES.Count
            ? AlbumTexts.PrizeDescriptionNamed(PRIZE_NAMES[type])
            : Screens.PrizeRedemptionLayout.DESCRIPTION;

    private void SetupGift()
    {
        int? known = Quorvi.App.Collection.CollectorState.Current?.PrizeType;
        PrizeType = known ?? 0;
        if (prizeImage != null)
        {
            prizeImage.Sprite = GiftFor(PrizeType);
        }

        if (prizeDescriptionText != null)
        {
            prizeDescriptionText.Content = DescriptionFor(known);
        }
    }

    private void SetupButtons() => shippingButton?.OnClick.AddListener(OpenShippingForm);

    private void StartCelebration()
    {
        celebrationParticles?.Play();
        if (audioSource != null && victoryFanfare != null)
        {
            audioSource.PlayOneShot(victoryFanfare);
        }
    }

    private void OpenShippingForm() => this.Services().App?.NavigateToScreen(AppScreen.ShippingInfo);
}
