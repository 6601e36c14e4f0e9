namespace Quorvi.Catalog;

/// <summary>
/// Resource paths of every shipped picture and sound, relative to the app's Assets folder and
/// without extension (the resource loader adds ".png" or ".wav"). The asset generator writes
/// exactly these files, so the app and the art cannot drift apart.
/// </summary>
public static class AssetPaths
{
    /// <summary>Folder beside the app that holds the resources.</summary>
    public const string Folder = "Assets";

    public const string ImageExtension = ".png";
    public const string SoundExtension = ".wav";

    /// <summary>Number of prize types that have a gift picture (0 to GiftCount − 1).</summary>
    public const int GiftCount = 4;

    /// <summary>Number of onboarding pages with a picture.</summary>
    public const int OnboardingPageCount = 3;

    /// <summary>Number of confetti piece pictures.</summary>
    public const int ConfettiCount = 4;

    /// <summary>Side of a character picture in pixels (square).</summary>
    public const int CharacterImageSize = 512;

    /// <summary>Picture of the catalogue entry with this index (from 1), e.g. "CharacterImages/7".</summary>
    public static string CharacterImage(int index) => "CharacterImages/" + index;

    /// <summary>Background of album page number 1 and on (page index + 1).</summary>
    public static string AlbumPage(int pageNumber) => "Album/Page" + pageNumber;

    /// <summary>Picture of prize type 0 to 3.</summary>
    public static string Gift(int prizeType) => "Prize/Gift" + prizeType;

    /// <summary>Onboarding illustration, page 1 to 3.</summary>
    public static string OnboardingPage(int pageNumber) => "Onboarding/Page" + pageNumber;

    /// <summary>Confetti piece 1 to 4 (white, tinted by the particle effect).</summary>
    public static string Confetti(int number) => "UI/Confetti" + number;

    public static class Album
    {
        public const string Cover = "Album/Cover";
        public const string Spine = "Album/Spine";
        public const string Paper = "Album/Paper";
    }

    public static class Brand
    {
        /// <summary>Square logo with transparency; stamped into the share image.</summary>
        public const string Logo = "Brand/Logo";

        /// <summary>Window icon, 256 × 256.</summary>
        public const string Icon = "Brand/Icon";
    }

    /// <summary>Interface pictures; white or light grey so that the app can tint them.</summary>
    public static class UI
    {
        public const string Button = "UI/Button";
        public const string ButtonRound = "UI/ButtonRound";
        public const string ProgressBack = "UI/ProgressBack";
        public const string ProgressFill = "UI/ProgressFill";
        public const string DotActive = "UI/DotActive";
        public const string DotInactive = "UI/DotInactive";
        public const string ScannerFrame = "UI/ScannerFrame";
        public const string ScannerIndicator = "UI/ScannerIndicator";
        public const string Sparkle = "UI/Sparkle";
        public const string Panel = "UI/Panel";
        public const string BackArrow = "UI/BackArrow";
    }

    public static class Sounds
    {
        public const string ScanSuccess = "Sounds/ScanSuccess";
        public const string ScanError = "Sounds/ScanError";
        public const string Celebration = "Sounds/Celebration";
        public const string Confetti = "Sounds/Confetti";
        public const string BookOpen = "Sounds/BookOpen";
        public const string Jingle = "Sounds/Jingle";
        public const string PageFlip = "Sounds/PageFlip";
        public const string VictoryFanfare = "Sounds/VictoryFanfare";
        public const string Pulse = "Sounds/Pulse";
        public const string Typing = "Sounds/Typing";

        public static IReadOnlyList<string> All { get; } =
        [
            ScanSuccess, ScanError, Celebration, Confetti, BookOpen,
            Jingle, PageFlip, VictoryFanfare, Pulse, Typing,
        ];
    }

    /// <summary>Every picture path, in a stable order.</summary>
    public static IReadOnlyList<string> Images { get; } = BuildImages();

    /// <summary>Relative file name of a picture path, e.g. "Brand/Logo.png".</summary>
    public static string ImageFile(string path) => path + ImageExtension;

    /// <summary>Relative file name of a sound path, e.g. "Sounds/Pulse.wav".</summary>
    public static string SoundFile(string path) => path + SoundExtension;

    private static List<string> BuildImages()
    {
        var list = new List<string>();
        foreach (var entry in Catalogue.Entries)
        {
            list.Add(CharacterImage(entry.Index));
        }

        foreach (var entry in Catalogue.Entries)
        {
            list.Add(AlbumPage(entry.Index));
        }

        list.AddRange([Album.Cover, Album.Spine, Album.Paper]);
        for (var i = 0; i < GiftCount; i++)
        {
            list.Add(Gift(i));
        }

        list.AddRange([Brand.Logo, Brand.Icon]);
        for (var i = 1; i <= OnboardingPageCount; i++)
        {
            list.Add(OnboardingPage(i));
        }

        list.AddRange(
        [
            UI.Button, UI.ButtonRound, UI.ProgressBack, UI.ProgressFill, UI.DotActive,
            UI.DotInactive, UI.ScannerFrame, UI.ScannerIndicator,
        ]);
        for (var i = 1; i <= ConfettiCount; i++)
        {
            list.Add(Confetti(i));
        }

        list.AddRange([UI.Sparkle, UI.Panel, UI.BackArrow]);
        return list;
    }
}
