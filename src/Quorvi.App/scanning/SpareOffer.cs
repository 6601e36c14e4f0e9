using System.Globalization;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// Under "Karakter zaten koleksiyonda!": a button that counts the scanned doll as a spare, for
/// swapping with friends. It shows only while that message does.
/// </summary>
public sealed class SpareOffer : Component
{
    public static string LABEL => Texts.ScannerTexts.SpareOffer;
    public static string Counted(int spares) => Texts.ScannerTexts.SpareCounted(spares);
    public static string FAILED => Texts.ScannerTexts.SpareFailed;

    public Button? button;
    public Text? status;

    private string? offered;
    private Task? counting;

    /// <summary>The character on offer now; null while the button is hidden.</summary>
    public string? Offered => offered;

    public Task? Counting => counting;

    protected override void Start() => button?.OnClick.AddListener(Count);

    public void Offer(string characterId)
    {
        offered = characterId;
        button?.GameObject.SetActive(true);
        if (button != null)
        {
            button.Interactable = true;
        }
    }

    public void Hide()
    {
        offered = null;
        button?.GameObject.SetActive(false);
    }

    public void Count()
    {
        if (offered is not { } character || counting is { IsCompleted: false } || FirebaseManager.Instance is not { } firebase)
        {
            return;
        }

        if (button != null)
        {
            button.Interactable = false;
        }

        counting = CountAsync(firebase, character);
    }

    private async Task CountAsync(FirebaseManager firebase, string character)
    {
        string? error = await firebase.AddSpareAsync(character);
        if (IsDestroyed)
        {
            return;
        }

        Hide();
        if (status != null)
        {
            status.Content = error is null
                ? Counted(CollectorState.Current?.SpareCount(character) ?? 1)
                : FAILED;
        }
    }
}
