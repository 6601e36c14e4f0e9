using System.Globalization;
using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Prize;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// Every catalogue entry at a glance over the album dashboard: found ones in colour with the day they
/// were found, missing ones as silhouettes, a filter that shows only what is missing, and the
/// completion in numbers. Tapping an entry opens the book at its page.
/// </summary>
public sealed class CollectionOverview : Component
{
    public static string TITLE => AlbumTexts.OverviewTitle;
    public static string MISSING_ONLY_LABEL => AlbumTexts.MissingOnly;
    public static string SHOW_ALL_LABEL => AlbumTexts.ShowAll;
    public static string NOTHING_MISSING => AlbumTexts.NothingMissing;
    public static string MISSING => AlbumTexts.Missing;
    public static string FOUND_UNDATED => AlbumTexts.FoundUndated;
    public static string TO_SCAN => AlbumTexts.ToScan;

    public const int COLUMNS = 4;
    public static readonly Vector2 CellSize = new(240, 236);
    /// <summary>
    /// Top edge of the first row; SlotPosition goes down from here by half a cell to reach the
    /// row's centre.
    /// </summary>
    private const float GridTop = -400f;

    private static readonly Color Silhouette = new(0f, 0f, 0f, 1f);
    private static readonly Color CellFound = Color.FromBytes(255, 255, 255, 40);
    private static readonly Color CellMissing = Color.FromBytes(255, 255, 255, 14);

    public AlbumController? album;
    public GameObject? panel;

    /// <summary>A page-sized element of the panel that holds the cells, so they move with the grid's part of the layout.</summary>
    public Transform? grid;
    public Text? summaryText;
    public Button? filterButton;
    public Text? filterLabel;
    public Text? emptyText;
    public Button? closeButton;

    /// <summary>
    /// Filled once, in catalogue order. Filtering hides tiles but never removes them, so this order
    /// also decides the slots.
    /// </summary>
    private readonly List<Cell> cells = [];
    private bool missingOnly;
    /// <summary>
    /// True while Refresh is attached to the collection, so opening twice without closing does not
    /// attach it twice.
    /// </summary>
    private bool subscribed;

    /// <summary>One entry's tile.</summary>
    public sealed record Cell(CatalogueEntry Entry, GameObject Root, Image Picture, Text Name, Text Date, Button Button, SpareCounter? Spares = null);

    public IReadOnlyList<Cell> Cells => cells;

    /// <summary>The tiles shown now, in album order.</summary>
    public IEnumerable<Cell> ShownCells => cells.Where(c => c.Root.ActiveSelf);

    /// <summary>
    /// Read from the panel itself, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsOpen => panel != null && panel.ActiveSelf;

    public bool MissingOnly => missingOnly;

    /// <summary>Builds the panel (hidden) on a screen canvas.</summary>
    public static CollectionOverview Build(Transform canvas, AlbumController? album)
    {
        var root = UiKit.Backdrop(canvas, "Collection Overview", new Color(0.05f, 0.05f, 0.14f, 1f)).GameObject;
        var overview = root.AddComponent<CollectionOverview>();
        overview.album = album;
        overview.panel = root;
        UiKit.Label(root.Transform, "Title", TITLE, 70, Color.White, UiKit.Top, new Vector2(0, -110), new Vector2(800, 100));
        overview.summaryText = UiKit.Label(root.Transform, "Summary", "", 56, UiKit.Accent, UiKit.Top, new Vector2(0, -205), new Vector2(800, 80));
        overview.filterButton = UiKit.RoundedButton(root.Transform, "Filter Button", MISSING_ONLY_LABEL, UiKit.ButtonBlue, UiKit.Top, new Vector2(0, -310), new Vector2(460, 100), 44, radius: 24);
        overview.filterLabel = overview.filterButton.GameObject.GetComponentInChildren<Text>();
        overview.closeButton = SettingsPanel.NewCloseButton(root.Transform);
        overview.emptyText = UiKit.Label(root.Transform, "Nothing Missing", NOTHING_MISSING, 52, UiKit.Soft, UiKit.Top, new Vector2(0, -700), new Vector2(900, 100));
        overview.emptyText.GameObject.SetActive(false);
        var grid = GameObject.CreateUI("Grid", root.Transform);
        UiKit.Place(grid, UiKit.Centre, Vector2.Zero, new Vector2(ScreenArrangement.PageWidth, ScreenArrangement.PageHeight));
        overview.grid = grid.Transform;
        // Title and filter on the left of a landscape window, the grid on the right.
        ScreenArrangement.Apply(root, ScreenArrangement.Kind.Columns, 380);
        root.SetActive(false);
        return overview;
    }

    protected override void Start()
    {
        filterButton?.OnClick.AddListener(ToggleMissingOnly);
        closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>
    /// Covers destruction while open, when the collection would otherwise go on calling Refresh on
    /// a destroyed component.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    public void Open()
    {
        if (panel == null)
        {
            return;
        }

        BuildCells();
        panel.SetActive(true);
        // The book under the panel answers taps through its own ray, not the UI: keep it still.
        if (album != null)
        {
            album.Enabled = false;
        }

        if (!subscribed && this.Services().Collection is { } collection)
        {
            collection.OnCollectionUpdated += Refresh;
            subscribed = true;
        }

        Refresh();
        // Spares and dolls a swap brings are read again; the tiles redraw when they come.
        FirebaseManager.Instance?.SwapOverviewAsync().Forget("reading spares for the overview");
    }

    public void Close()
    {
        panel?.SetActive(false);
        if (album != null)
        {
            album.Enabled = true;
        }

        Unsubscribe();
    }

    public void ToggleMissingOnly() => SetMissingOnly(!missingOnly);

    public void SetMissingOnly(bool only)
    {
        // Nothing resets this on closing, so the filter is still set at the next opening.
        missingOnly = only;
        Refresh();
    }

    /// <summary>"14/21 · 67 %": the count and the share of the album, rounded to a whole per cent.</summary>
    public static string Summary(int count, int total)
    {
        // A total of zero gives 0 instead of dividing by it. 14 of 21 is 66.67 and gives 67; an
        // exact half goes up, so 1 of 8 (12.5) gives 13.
        int percent = total <= 0 ? 0 : (int)Math.Round(count * 100.0 / total, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{count}/{total} · {percent} %");
    }

    /// <summary>The day shown under a found entry, in the viewer's local time ("7 Mar 2026").</summary>
    public static string FormatDate(DateTime utc) => utc.ToLocalTime().ToString("d MMM yyyy", TextTable.Culture);

    /// <summary>Redraws every tile from the collection and the kept find dates.</summary>
    public void Refresh()
    {
        var collection = this.Services().Collection;
        if (collection == null)
        {
            return;
        }

        if (summaryText != null)
        {
            summaryText.Content = Summary(collection.GetCollectionCount(), collection.GetTotalCharacterCount());
        }

        if (filterLabel != null)
        {
            filterLabel.Content = missingOnly ? SHOW_ALL_LABEL : MISSING_ONLY_LABEL;
        }

        int slot = 0;
        foreach (var cell in cells)
        {
            bool found = collection.IsCharacterCollected(cell.Entry.Id);
            bool shown = !missingOnly || !found;
            cell.Root.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var rect = (RectTransform)cell.Root.Transform;
            rect.AnchoredPosition = SlotPosition(slot++);
            cell.Picture.Color = found ? Color.White : Silhouette;
            ((Image)cell.Button.TargetGraphic!).Color = found ? CellFound : CellMissing;
            bool coming = CollectorState.Current?.IsToScan(cell.Entry.Id) == true;
            cell.Date.Content = !found ? (coming ? TO_SCAN : MISSING) : FindDates.Get(cell.Entry.Id) is { } date ? FormatDate(date) : FOUND_UNDATED;
            cell.Date.Color = coming && !found ? UiKit.Accent : UiKit.Soft;
            cell.Spares?.Show(found);
        }

        emptyText?.GameObject.SetActive(slot == 0);
    }

    /// <summary>Opens the book at the entry's page (jumping there when it is already open).</summary>
    public void Choose(CatalogueEntry entry)
    {
        Close();
        if (album == null)
        {
            return;
        }

        album.JumpToPage(entry.Index - 1);
        if (!album.isBookOpen)
        {
            album.OpenBook();
        }
    }

    private static Vector2 SlotPosition(int slot)
    {
        // Columns are centred on x = 0, 250 apart, and rows are 242 apart. Slot 0 lands at (-375,
        // -518); slot 5 is column 1, row 1, at (-125, -760).
        int column = slot % COLUMNS, row = slot / COLUMNS;
        return new Vector2((column - (COLUMNS - 1) / 2f) * (CellSize.X + 10), GridTop - CellSize.Y / 2f - row * (CellSize.Y + 6));
    }

    // Built on first opening: loading every picture with the dashboard would slow its first frame.
    private void BuildCells()
    {
        if (cells.Count > 0 || panel == null)
        {
            return;
        }

        var tile = PrizeArt.RoundedRect((int)CellSize.X / 2, (int)CellSize.Y / 2, 14);
        foreach (var entry in Catalogue.Entries)
        {
            var button = UiKit.Button(grid ?? panel.Transform, "Entry " + entry.Index.ToString(CultureInfo.InvariantCulture), "", CellMissing, UiKit.Top, Vector2.Zero, CellSize);
            ((Image)button.TargetGraphic!).Sprite = tile;
            var root = button.GameObject;
            var pictureObject = GameObject.CreateUI("Picture", root.Transform);
            UiKit.Place(pictureObject, UiKit.Centre, new Vector2(0, 30), new Vector2(150, 150));
            var picture = pictureObject.AddComponent<Image>();
            picture.Sprite = Resources.LoadSprite(AssetPaths.CharacterImage(entry.Index));
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            var name = UiKit.Label(root.Transform, "Name", entry.Name, 30, Color.White, UiKit.Centre, new Vector2(0, -64), new Vector2(232, 40));
            var date = UiKit.Label(root.Transform, "Date", "", 27, UiKit.Soft, UiKit.Centre, new Vector2(0, -101), new Vector2(232, 32));
            var chosen = entry;
            button.OnClick.AddListener(() => Choose(chosen));
            cells.Add(new Cell(entry, root, picture, name, date, button, entry.Id == Catalogue.JokerId ? null : SpareCounter.Build(root.Transform, entry.Id)));
        }
    }

    private void Unsubscribe()
    {
        if (subscribed && this.Services().Collection is { } collection)
        {
            collection.OnCollectionUpdated -= Refresh;
        }

        subscribed = false;
    }
}
