/*
 * Supplies the scanner side's display strings by looking each one up at the moment it is read, so
 * a language change shows on the next read with nothing to refresh here. The members pass no key:
 * the compiler hands their own name to TextTable through CallerMemberName, which makes a member's
 * name its resource key. Renaming a member therefore needs the same rename in the resource files,
 * or the read throws MissingManifestResourceException. A key that only a translation lacks falls
 * back to the neutral text.
 */
namespace Quorvi.App.Texts;

/// <summary>The scanner side's texts (scanner, character-added screen, permission dialog, form checks): Turkish as shipped.</summary>
public static class ScannerTexts
{
    /// <summary>This side's resources.</summary>
    public static TextTable Table { get; } = new(typeof(ScannerTexts), TextLanguage.Turkish);

    public static string Scanning => Table.Text();
    public static string CameraInactive => Table.Text();
    public static string NoCamera => Table.Text();
    public static string PermissionRequired => Table.Text();
    public static string CharacterFound => Table.Text();
    public static string InvalidCharacter => Table.Text();
    public static string JokerFound => Table.Text();
    public static string NotOurCode => Table.Text();
    public static string AlreadyCollected => Table.Text();
    public static string AddFailed => Table.Text();
    public static string JokerCheckFailed => Table.Text();
    public static string NoCodeInPicture => Table.Text();
    public static string NotAPicture => Table.Text();
    public static string PictureTooLarge => Table.Text();
    public static string Offline => Table.Text();
    public static string TransferFound => Table.Text();
    public static string FeedHint => Table.Text();
    public static string NoFeedHint => Table.Text();
    public static string DropHint => Table.Text();
    public static string ScannerTitle => Table.Text();
    public static string AskAgain => Table.Text();
    public static string ScannerStoreDamaged => Table.Text();
    public static string ScannerFolderUnwritable => Table.Text();
    public static string TooFar => Table.Text();
    public static string Slanted => Table.Text();
    public static string ManualEntryButton => Table.Text();
    public static string ManualEntryTitle => Table.Text();
    public static string ManualEntryPrompt => Table.Text();
    public static string ManualEntryPlaceholder => Table.Text();
    public static string ManualEntryOk => Table.Text();
    public static string ManualEntryCancel => Table.Text();
    public static string ManualEntryEmpty => Table.Text();
    public static string ManualEntryNotOurCode => Table.Text();
    public static string PictureFileButton => Table.Text();
    public static string PictureFileTitle => Table.Text();
    public static string PictureFilePrompt => Table.Text();
    public static string PictureFilePlaceholder => Table.Text();
    public static string PictureFileEmpty => Table.Text();
    public static string PictureFileNotFound => Table.Text();
    public static string PictureFileIsFolder => Table.Text();
    public static string PictureFileBusy => Table.Text();
    public static string CameraQuestion => Table.Text();
    public static string CameraDetail => Table.Text();
    public static string CameraAllow => Table.Text();
    public static string CameraDeny => Table.Text();
    /// <summary>
    /// Capitals are applied only when Turkish or English is chosen, and by that culture's rules, so
    /// a Turkish "i" becomes "İ". With AsShipped the resource text comes back untouched, so the
    /// neutral file must already hold the casing to be shown.
    /// </summary>
    public static string CharacterAddedTitle => Table.Upper();
    public static string AlbumButton => Table.Upper();
    /// <summary>
    /// The pattern is put in capitals before the name is filled in, so the name keeps its own
    /// casing: "Pip Pebble" stays "Pip Pebble" inside a capitalised sentence. A caller who wants
    /// the name in capitals too has to pass it that way.
    /// </summary>
    public static string Congratulation(object name) => Table.FormatUpper([name]);
    /// <summary>
    /// The order in the array fixes the placeholders: {0} is the count and {1} the total. A
    /// translation may swap or omit them, but one that names {2} makes string.Format throw when the
    /// text is read.
    /// </summary>
    public static string Progress(object count, object total) => Table.FormatUpper([count, total]);
    public static string NameRequired => Table.Text();
    public static string NameCharacters => Table.Text();
    public static string NameLength => Table.Text();
    public static string EmailRequired => Table.Text();
    public static string EmailInvalid => Table.Text();
    public static string AddressRequired => Table.Text();
    public static string AddressLength => Table.Text();
    public static string PhoneDigits => Table.Text();
    public static string CityRequired => Table.Text();
    public static string CityCharacters => Table.Text();
    public static string CityLength => Table.Text();
    public static string ZipRequired => Table.Text();
    public static string ZipFormat => Table.Text();
    public static string CloudOffline => Table.Text();
    public static string CloudWaiting => Table.Text();
    public static string CloudRecordUnreadable => Table.Text();
    public static string ScreenScanner => Table.Text();
    public static string ScreenCharacterAdded => Table.Text();
}
