using Quorvi.App.Platform.Qr;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// Tells the collector what to change while the camera sees a code it cannot read yet: closer for a
/// code too small to read, straight for one seen at a slant. One odd frame neither shows nor hides it.
/// </summary>
public sealed class NearMissHint : Component
{
    public static string TOO_FAR => ScannerTexts.TooFar;
    public static string SLANTED => ScannerTexts.Slanted;

    // Hint
    /// <summary>Shown with the hint, hidden without it.</summary>
    public GameObject? hint;
    public Text? hintLabel;
    /// <summary>Attempts in a row that saw a code (or none) before the hint shows (or goes).</summary>
    public int attemptsInARow = 2;

    private int seen;
    private int unseen;

    public bool IsShown => hint is { ActiveSelf: true };

    public string? Shown => IsShown ? hintLabel?.Content : null;

    protected override void Start() => hint?.SetActive(false);

    /// <summary>One decode attempt that read no code, and what it saw of one.</summary>
    public void Saw(QrNearMiss miss)
    {
        if (miss == QrNearMiss.None)
        {
            seen = 0;
            if (++unseen >= attemptsInARow) hint?.SetActive(false);
            return;
        }
        unseen = 0;
        if (++seen < attemptsInARow) return;
        if (hintLabel != null) hintLabel.Content = miss == QrNearMiss.TooFar ? TOO_FAR : SLANTED;
        hint?.SetActive(true);
    }

    /// <summary>Scanning stopped: no hint until the camera sees a code again.</summary>
    public void Clear()
    {
        seen = unseen = 0;
        hint?.SetActive(false);
    }
}
