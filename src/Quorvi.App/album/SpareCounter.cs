/*
 * Shows on an album tile how many spares of its character there are, with buttons to correct the
 * number. Build makes the row and Start connects the buttons to Change, which starts a call on
 * Firebase. Change does not touch the label, so Show has to be called again once the record has
 * changed.
 */
using System.Globalization;
using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Screens;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>A found tile's spare count with − and + to correct it; hidden on tiles not found.</summary>
public sealed class SpareCounter : Component
{
    public string characterId = "";
    public Text? count;
    public Button? minus;
    public Button? plus;

    private Task? working;

    public Task? Working => working;

    public static SpareCounter Build(Transform tile, string characterId)
    {
        var row = GameObject.CreateUI("Spares", tile);
        UiKit.Place(row, UiKit.Top, new Vector2(0, -26), new Vector2(232, 48));
        var counter = row.AddComponent<SpareCounter>();
        counter.characterId = characterId;
        counter.minus = UiKit.Button(row.Transform, "Spare Minus", "−", Color.FromBytes(0, 0, 0, 110), UiKit.Centre, new Vector2(-88, 0), new Vector2(52, 44), 36);
        counter.plus = UiKit.Button(row.Transform, "Spare Plus", "+", Color.FromBytes(0, 0, 0, 110), UiKit.Centre, new Vector2(88, 0), new Vector2(52, 44), 36);
        // The count reaches from -60 to 60 and the buttons begin at 62 on either side, so they do
        // not overlap.
        counter.count = UiKit.Label(row.Transform, "Spare Count", "", 24, UiKit.Accent, UiKit.Centre, Vector2.Zero, new Vector2(120, 40));
        counter.count.RaycastTarget = false;
        return counter;
    }

    /// <summary>"no spare", "1 spare", "3 spares".</summary>
    public static string Label(int spares) => spares switch
    {
        0 => Texts.AlbumTexts.SpareNone,
        1 => Texts.AlbumTexts.SpareOne,
        _ => Texts.AlbumTexts.SpareMany(spares),
    };

    protected override void Start()
    {
        minus?.OnClick.AddListener(() => Change(-1));
        plus?.OnClick.AddListener(() => Change(+1));
    }

    public void Show(bool found)
    {
        GameObject.SetActive(found);
        // Without a collector state the count is 0, which also turns the minus button off below.
        int spares = CollectorState.Current?.SpareCount(characterId) ?? 0;
        if (count != null)
        {
            count.Content = Label(spares);
        }

        if (minus != null)
        {
            minus.Interactable = spares > 0;
        }
    }

    public void Change(int by)
    {
        // Taps during a running call are dropped, not queued.
        if (working is { IsCompleted: false } || FirebaseManager.Instance is not { } firebase)
        {
            return;
        }

        // The sign alone decides: +3 makes one add call, and 0 or less makes one remove call.
        working = by > 0 ? firebase.AddSpareAsync(characterId) : firebase.RemoveSpareAsync(characterId);
    }
}
