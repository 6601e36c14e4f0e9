using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Cloud;

/// <summary>
/// A small line on a screen that says when finds cannot reach the backend: the server does not
/// answer, or the device's own store cannot be used. Hidden while everything works.
/// </summary>
public sealed class CloudStatusLine : Component
{
    public static string OFFLINE => ScannerTexts.CloudOffline;
    public static string WAITING => ScannerTexts.CloudWaiting;
    public static string RECORD_UNREADABLE => ScannerTexts.CloudRecordUnreadable;

    public Text? label;
    public string offlineText = OFFLINE;
    /// <summary>Finds kept here that the server has not received yet; {0} is their number.</summary>
    public string waitingText = WAITING;
    /// <summary>The stored record has a shape this app cannot read.</summary>
    public string unreadableRecordText = RECORD_UNREADABLE;
    /// <summary>The store file is damaged or unreadable; "{0}" stands for its path.</summary>
    public string damagedStoreText = "";
    /// <summary>The data folder cannot be written; "{0}" stands for its path.</summary>
    public string unwritableFolderText = "";

    /// <summary>The text shown now; empty while hidden.</summary>
    public string Shown => label is { GameObject.ActiveSelf: true } ? label.Content : "";

    protected override void Start()
    {
        Refresh();
        // Entering the screen is a good moment to find out whether the server is there.
        if (this.Services().Firebase is { IsInitialized: true } firebase)
        {
            firebase.ReconnectAsync().Forget("checking the server");
        }
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (label == null) return;
        string text = TextFor(this.Services().Firebase);
        if (label.Content != text) label.Content = text;
        if (label.GameObject.ActiveSelf != (text.Length > 0)) label.GameObject.SetActive(text.Length > 0);
    }

    private string TextFor(FirebaseManager? firebase)
    {
        if (firebase == null) return "";
        if (firebase.LocalStoreUnavailable)
        {
            string text = firebase.StartupStatus?.State == Quorvi.Cloud.DependencyState.UnavailablePermission ? unwritableFolderText : damagedStoreText;
            return text.Replace("{0}", firebase.LocalStorePath ?? Application.DataFolder, StringComparison.Ordinal);
        }
        var state = Quorvi.App.Collection.CollectorState.Current;
        if (state?.RecordProblem is not null) return unreadableRecordText;
        int waiting = state?.WaitingFinds.Count ?? 0;
        string waitingLine = waiting > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, waitingText, waiting) : "";
        if (firebase.IsOffline) return waitingLine.Length > 0 ? offlineText + " · " + waitingLine : offlineText;
        return waitingLine;
    }
}
