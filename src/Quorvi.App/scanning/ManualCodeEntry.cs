using System.Text;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// The scanner's way round a code the camera cannot read: the collector types the text printed
/// under the QR picture. Case and spaces do not matter; what is neither a character code nor a
/// joker code is refused here, and the rest goes to the scanner exactly as a scanned code would.
/// </summary>
public sealed class ManualCodeEntry : TypedEntry
{
    public static string BUTTON_LABEL => ScannerTexts.ManualEntryButton;
    public static string TITLE => ScannerTexts.ManualEntryTitle;
    public static string PROMPT => ScannerTexts.ManualEntryPrompt;
    public static string PLACEHOLDER => ScannerTexts.ManualEntryPlaceholder;
    public static string OK_LABEL => ScannerTexts.ManualEntryOk;
    public static string CANCEL_LABEL => ScannerTexts.ManualEntryCancel;
    public static string EMPTY => ScannerTexts.ManualEntryEmpty;
    public static string NOT_OUR_CODE => ScannerTexts.ManualEntryNotOurCode;

    /// <summary>Longest text the field takes; a joker code is 18 characters, spaces may come between.</summary>
    public const int MAX_TYPED = 40;

    // Manual Entry
    public InputField? codeField;

    protected override InputField? Field => codeField;

    protected override int MaxTyped => MAX_TYPED;

    /// <summary>Checks the typed text; a code of the toy line is handed to the scanner and the entry closes.</summary>
    public override void Submit()
    {
        if (!IsOpen) return;
        string code = Normalize(codeField?.Text ?? "");
        if (code.Length == 0)
        {
            SetMessage(EMPTY);
            return;
        }
        if (!code.StartsWith(QRScannerController.CHARACTER_PREFIX, StringComparison.Ordinal)
            && !code.StartsWith(QRScannerController.JOKER_PREFIX, StringComparison.Ordinal))
        {
            SetMessage(NOT_OUR_CODE);
            return;
        }
        Close();
        scanner?.HandleQRCode(code).Forget("handling a typed code");
    }

    /// <summary>
    /// The typed text as a code is printed: every kind of space removed, letters in upper case. The
    /// Turkish dotted and dotless i both become I, since the printed codes hold only that letter.
    /// </summary>
    public static string Normalize(string typed)
    {
        var code = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (char.IsWhiteSpace(c) || c is '\u200B' or '\u200C' or '\u200D' or '\uFEFF') continue;
            code.Append(c switch
            {
                'i' or 'ı' or 'İ' => 'I',
                _ => char.ToUpperInvariant(c),
            });
        }
        return code.ToString();
    }
}
