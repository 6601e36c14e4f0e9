using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.App.Platform;
using Quorvi.App.Scanning;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;
using static Quorvi.App.Screens.ScanScreenParts;

namespace Quorvi.App.Screens;

/// <summary>Layout of the character-added screen: picture, congratulation, progress, confetti and the album button.</summary>
public static class CharacterAddedLayout
{
    public static string TITLE => ScannerTexts.CharacterAddedTitle;
    public static string ALBUM_BUTTON_LABEL => ScannerTexts.AlbumButton;
    /// <summary>The confetti falls for as long as the screen's celebration lasts.</summary>
    public const float CONFETTI_SECONDS = 2f;

    /// <summary>
    /// Anchor at the middle of the parent: offsets count from there with y upwards, so the title at
    /// 780 is high on the screen and the album button at -680 is low.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(AppPlatform platform) => Create();

    /// <summary>Builds the screen's objects and gives its controller.</summary>
    public static CharacterAddedController Create()
    {
        var root = GameObject.CreateUI("Character Added");
        root.AddComponent<Canvas>().FillsTarget = true;
        var background = GameObject.CreateUI("Background", root.Transform);
        ((RectTransform)background.Transform).Stretch();
        background.AddComponent<Image>().Color = Color.FromBytes(42, 30, 84);

        // Right above the background, so the pieces fall behind the picture, the texts and the button.
        var confettiObject = Element(root, "Confetti", Centre, new Vector2(0, 1010), new Vector2(10, 10));
        var confetti = ParticlePresets.ConfettiRain(confettiObject.AddComponent<ParticleEffect>(), CONFETTI_SECONDS);
        confetti.Space = ParticleSpace.Screen;
        confetti.Sprite = Resources.LoadSprite(AssetPaths.Confetti(1));

        // A shadow keeps the title readable over the falling pieces.
        Label(root, "Title Shadow", TITLE, Centre, new Vector2(6, 774), new Vector2(1000, 140), 96, Color.FromBytes(0, 0, 0, 170)).GameObject.AddComponent<TitleForAFind>();
        Label(root, "Title", TITLE, Centre, new Vector2(0, 780), new Vector2(1000, 140), 96, Color.FromBytes(255, 214, 90)).GameObject.AddComponent<TitleForAFind>();
        Picture(root, "Glow", Centre, new Vector2(0, 260), new Vector2(660, 660), AssetPaths.UI.Sparkle, Color.FromBytes(255, 230, 150, 160));
        // Until a character is known the picture shows the brand icon, never an empty square.
        var picture = Picture(root, "Character Image", Centre, new Vector2(0, 250), new Vector2(620, 620), AssetPaths.Brand.Icon, Color.White);
        picture.PreserveAspect = true;

        // The second line is the first one's shadow.
        var shadow = Label(root, "Name Shadow", "", Centre, new Vector2(5, -155), new Vector2(1040, 140), 54, Color.FromBytes(0, 0, 0, 150));
        var name = Label(root, "Name", "", Centre, new Vector2(0, -150), new Vector2(1040, 140), 54, Color.White);

        Picture(root, "Progress Back", Centre, new Vector2(0, -330), new Vector2(800, 60), AssetPaths.UI.ProgressBack, Color.FromBytes(255, 255, 255, 90));
        var fill = Picture(root, "Progress Fill", Centre, new Vector2(0, -330), new Vector2(800, 60), AssetPaths.UI.ProgressFill, Color.FromBytes(90, 220, 140));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var progress = Label(root, "Progress", "", Centre, new Vector2(0, -430), new Vector2(900, 90), 48, Color.White);

        var album = Button(root, "Album Button", Centre, new Vector2(0, -680), new Vector2(640, 160), AssetPaths.UI.Button, UiKit.ButtonOrange);
        Label(album.GameObject, "Label", ALBUM_BUTTON_LABEL, Centre, Vector2.Zero, new Vector2(600, 140), 56, Color.White);


        // The character on the left of a landscape window, the title, progress and button on the right.
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Stage, 330, 1050);

        var controller = root.AddComponent<CharacterAddedController>();
        controller.characterImage = picture;
        controller.characterNameText = name;
        controller.characterNameText2 = shadow;
        controller.collectionProgressText = progress;
        controller.progressImage = fill;
        controller.viewInAlbumButton = album;
        controller.confettiEffect = confetti;
        controller.celebrationSound = Resources.LoadAudioClip(AssetPaths.Sounds.Celebration);
        controller.confettiSound = Resources.LoadAudioClip(AssetPaths.Sounds.Confetti);
        return controller;
    }
}
