using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// The keyboard's way to drop a picture: the collector types (or pastes) the path of a picture
/// of a code, and the scanner reads that file exactly as a picture dropped onto the window. A
/// path copied from a file manager ("file://" with %-escapes, or in quotes) and "~" for the
/// home folder are understood.
/// </summary>
public sealed class PictureFileEntry : TypedEntry
{
    public static string BUTTON_LABEL => ScannerTexts.PictureFileButton;
    public static string TITLE => ScannerTexts.PictureFileTitle;
    public static string PROMPT => ScannerTexts.PictureFilePrompt;
    public static string PLACEHOLDER => ScannerTexts.PictureFilePlaceholder;
    public static string OK_LABEL => ScannerTexts.ManualEntryOk;
    public static string CANCEL_LABEL => ScannerTexts.ManualEntryCancel;
    public static string EMPTY => ScannerTexts.PictureFileEmpty;
    public static string NOT_FOUND => ScannerTexts.PictureFileNotFound;
    public static string IS_FOLDER => ScannerTexts.PictureFileIsFolder;
    public static string BUSY => ScannerTexts.PictureFileBusy;

    /// <summary>Longest path the field takes.</summary>
    public const int MAX_TYPED = 1024;

    // Picture File
    public InputField? pathField;

    protected override InputField? Field => pathField;

    protected override int MaxTyped => MAX_TYPED;

    /// <summary>Checks that the typed path names a file and hands it to the scanner as a drop.</summary>
    public override void Submit()
    {
        if (!IsOpen) return;
        string? path = ResolvePath(pathField?.Text ?? "");
        if (path == null)
        {
            SetMessage(EMPTY);
            return;
        }
        if (Directory.Exists(path))
        {
            SetMessage(IS_FOLDER);
            return;
        }
        if (!File.Exists(path))
        {
            SetMessage(NOT_FOUND);
            return;
        }
        if (scanner == null || !scanner.ReadPicture(path))
        {
            SetMessage(BUSY);
            return;
        }
        Close();
    }

    /// <summary>The full path the typed text names; null when nothing but spaces was typed.</summary>
    public static string? ResolvePath(string typed)
    {
        string path = typed.Trim();
        if (path.Length >= 2 && (path[0] == '"' || path[0] == '\'') && path[^1] == path[0]) path = path[1..^1].Trim();
        if (path.Length == 0) return null;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
        }
        else if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
        {
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path.Length > 2 ? path[2..] : "");
        }
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Not a path this system can have: no file is there.
            return path;
        }
    }
}
