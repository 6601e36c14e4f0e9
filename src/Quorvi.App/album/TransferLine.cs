using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// On the dashboard: says where the collection went once it was moved to another device (while
/// this device's album is empty), and hands a transfer code the scanner read to the settings.
/// </summary>
public sealed class TransferLine : Component
{
    public Text? line;
    public SettingsPanel? settings;

    private Task<Quorvi.Cloud.Transfers.TransferOutcome?>? asking;
    private string movedText = "";
    private int shownForCount = -1;

    protected override void Start()
    {
        string pending = LocalPreferences.GetString(TransferPanel.PENDING_CODE_KEY);
        if (pending.Length > 0 && settings != null)
        {
            LocalPreferences.DeleteKey(TransferPanel.PENDING_CODE_KEY);
            settings.Open();
            settings.transferPanel?.OpenTake(pending);
        }

        Refresh();
        if (this.Services().Firebase is { Transfers: not null } firebase)
        {
            asking = firebase.TransferOutcomeAsync();
        }
    }

    protected override void Update()
    {
        if (asking is { IsCompleted: true } done)
        {
            asking = null;
            movedText = done.IsCompletedSuccessfully && done.Result is { } outcome ? TransferPanel.MovedLine(outcome) : "";
            Refresh();
        }

        // A find can join the shared list without an event, so the count is watched, not listened to.
        if ((this.Services().Collection?.GetCollectionCount() ?? 0) != shownForCount)
        {
            Refresh();
        }
    }

    /// <summary>Where the collection went, known once the server answered.</summary>
    public void Told(string text)
    {
        movedText = text;
        Refresh();
    }

    private void Refresh()
    {
        if (line == null)
        {
            return;
        }

        // Once collecting starts again here, the old news is no longer what the album is about.
        shownForCount = this.Services().Collection?.GetCollectionCount() ?? 0;
        bool show = movedText.Length > 0 && shownForCount == 0;
        line.Content = show ? movedText : "";
        line.GameObject.SetActive(show);
    }
}
