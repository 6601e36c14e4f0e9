using Quorvi.Engine;

namespace Quorvi.App.Collection;

/// <summary>
/// What the collector has, in one place, with its rules: the finds (the collection's list, as
/// the stored record holds them, plus those still waiting to be sent), when each was found, the
/// won prize and its code, whether it was claimed, the new character to reveal and the page the
/// book was last closed at. Screens read it; the cloud gateway changes it after each change it
/// made in the record, so it always says what the record says.
/// </summary>
public sealed partial class CollectorState
{
    private readonly CollectionManager collection;
    private readonly HashSet<string> waiting = new(StringComparer.Ordinal);

    internal CollectorState(CollectionManager collection)
    {
        this.collection = collection;
        LastOpenPage = BookPlace.Read();
    }

    /// <summary>The state of the running app; null before the collection exists.</summary>
    public static CollectorState? Current => AppServices.Current.Collection?.Collector;

    /// <summary>The joker code that won the current collection's prize and is not claimed yet; empty when none.</summary>
    public string PrizeCode { get; private set; } = "";

    /// <summary>A prize was claimed on this record at some time (never set back).</summary>
    public bool PrizeRedeemed { get; private set; }

    /// <summary>The prize type of <see cref="PrizeCode"/>, once the code's record was read.</summary>
    public int? PrizeType { get; private set; }

    /// <summary>Why the stored record could not be read; null while it could (or was never tried).</summary>
    public string? RecordProblem { get; private set; }

    /// <summary>Finds kept on this device whose write has not reached the server yet.</summary>
    public IReadOnlyCollection<string> WaitingFinds => waiting;

    /// <summary>Page number (1-based) of a character just added whose reveal is still to be seen; 0 = none.</summary>
    public int PendingReveal { get; private set; }

    /// <summary>Page index (0-based) the book was last left at; 0 = the first.</summary>
    public int LastOpenPage { get; private set; }

    /// <summary>Complete exactly when the joker entry was found.</summary>
    public bool IsComplete => collection.IsCollectionComplete();

    /// <summary>
    /// A prize waits exactly when the collection is complete and its prize is unclaimed: a won
    /// code not claimed yet, or (a collection completed without a code, as older records were)
    /// no claim ever made. A claim spends the code, so a claimed collection never leads back.
    /// </summary>
    public bool IsPrizeWaiting => IsComplete && (PrizeCode.Length > 0 || !PrizeRedeemed);

    public bool IsWaiting(string characterId) => waiting.Contains(characterId);

    /// <summary>The record was loaded, restored or moved in: its prize parts are what it says.</summary>
    internal void Adopt(string? prizeCode, bool prizeRedeemed)
    {
        if (!string.Equals(PrizeCode, prizeCode ?? "", StringComparison.Ordinal))
        {
            PrizeType = null;
        }

        PrizeCode = prizeCode ?? "";
        PrizeRedeemed = prizeRedeemed;
        RecordProblem = null;
    }

    internal void Unreadable(string problem) => RecordProblem = problem;

    /// <summary>A redeemable code's prize type became known.</summary>
    internal void PrizeTypeKnown(string code, int type)
    {
        if (string.Equals(code, PrizeCode, StringComparison.Ordinal) || PrizeCode.Length == 0)
        {
            PrizeType = type;
        }
    }

    /// <summary>The record now names this code as the won, unclaimed one.</summary>
    internal void Won(string code, int? type)
    {
        PrizeCode = code;
        if (type is { } known)
        {
            PrizeType = known;
        }
    }

    /// <summary>The claim landed: the code is spent, the record carries the claim.</summary>
    internal void Claimed()
    {
        PrizeCode = "";
        PrizeRedeemed = true;
    }

    internal void FindWaiting(string characterId) => waiting.Add(characterId);

    internal void FindSent(string characterId) => waiting.Remove(characterId);

    /// <summary>The collection was emptied: nothing waits to be revealed or sent any more.</summary>
    internal void Emptied()
    {
        waiting.Clear();
        PendingReveal = 0;
        if (LastOpenPage != 0)
        {
            LastOpenPage = 0;
            BookPlace.Write(0);
        }
    }

    /// <summary>
    /// The character-added screen hands the album its new character: the book opens at it and
    /// reveals it. The preference keys are written as before, for whoever reads them; the state
    /// here is what the album goes by.
    /// </summary>
    public void RevealNext(int pageNumber)
    {
        PendingReveal = pageNumber;
        LastOpenPage = Math.Max(0, pageNumber - 1);
        BookPlace.Write(LastOpenPage);
        LocalPreferences.SetInt("LastOpenPage", pageNumber);
        LocalPreferences.SetInt("NewCharacter", pageNumber);
    }

    /// <summary>The reveal was seen (its page pulsed): nothing more to reveal.</summary>
    public void RevealSeen()
    {
        PendingReveal = 0;
        LocalPreferences.SetInt("NewCharacter", 0);
    }

    /// <summary>The book was closed at this page index.</summary>
    public void BookLeftAt(int pageIndex)
    {
        LastOpenPage = Math.Max(0, pageIndex);
        BookPlace.Write(LastOpenPage);
        LocalPreferences.SetInt("LastOpenPage", pageIndex);
    }
}
