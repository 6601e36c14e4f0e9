/*
 * Draws the whole asset set in one pass and checks the result against the lists in AssetPaths. Run
 * asks the drawing classes for bitmaps and clips, writes them under outDir and records each file
 * path in Written. Bitmaps exposed through the properties stay alive after saving, while the
 * others are disposed by SaveImage. Run once per instance before reading the properties: a second
 * run would append the gifts again.
 */
using Quorvi.Catalog;
using SkiaSharp;

namespace Quorvi.AssetGen;

/// <summary>Writes every asset named in <see cref="AssetPaths"/> into one folder.</summary>
internal sealed class Generator(string outDir)
{
    public List<string> Written { get; } = [];

    /// <summary>Kept for the contact sheet and the silhouette report.</summary>
    public SortedDictionary<int, SKBitmap> CharacterBitmaps { get; } = [];

    public SortedDictionary<int, SKBitmap> PageBitmaps { get; } = [];

    public List<SKBitmap> GiftBitmaps { get; } = [];

    public SKBitmap? Logo { get; private set; }

    public SKBitmap? Cover { get; private set; }

    public void Run()
    {
        foreach (var entry in Catalogue.Entries)
        {
            // Single throws unless exactly one drawing carries this index, so a catalogue entry
            // with no art, or with two, stops the run here.
            var art = Characters.All.Single(a => a.Index == entry.Index);
            var bitmap = Png.Render(Characters.Size, Characters.Size, art.Draw);
            CharacterBitmaps[entry.Index] = bitmap;
            SaveImage(AssetPaths.CharacterImage(entry.Index), bitmap, keep: true);
        }

        foreach (var entry in Catalogue.Entries)
        {
            var bitmap = Album.Page(entry.Index);
            PageBitmaps[entry.Index] = bitmap;
            SaveImage(AssetPaths.AlbumPage(entry.Index), bitmap, keep: true);
        }

        Cover = Album.Cover();
        SaveImage(AssetPaths.Album.Cover, Cover, keep: true);
        SaveImage(AssetPaths.Album.Spine, Album.Spine());
        SaveImage(AssetPaths.Album.Paper, Album.Paper());

        for (var i = 0; i < AssetPaths.GiftCount; i++)
        {
            var gift = Gifts.Draw(i);
            GiftBitmaps.Add(gift);
            SaveImage(AssetPaths.Gift(i), gift, keep: true);
        }

        Logo = Brand.Logo();
        SaveImage(AssetPaths.Brand.Logo, Logo, keep: true);
        SaveImage(AssetPaths.Brand.Icon, Brand.Icon());

        for (var i = 1; i <= AssetPaths.OnboardingPageCount; i++)
        {
            SaveImage(AssetPaths.OnboardingPage(i), Onboarding.Page(i));
        }

        foreach (var (path, bitmap) in Ui.All())
        {
            SaveImage(path, bitmap);
        }

        foreach (var (path, clip) in Sounds.All())
        {
            var file = Path.Combine(outDir, AssetPaths.SoundFile(path));
            Wav.Write(file, clip);
            Written.Add(file);
        }

        // Compares path strings, so both sides must be built with the same Path.Combine and
        // AssetPaths calls. Extra files in Written are ignored; a missing one throws, with the
        // files already written left on disk.
        var expected = AssetPaths.Images.Select(p => Path.Combine(outDir, AssetPaths.ImageFile(p)))
            .Concat(AssetPaths.Sounds.All.Select(p => Path.Combine(outDir, AssetPaths.SoundFile(p))));
        var missing = expected.Except(Written).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("not generated: " + string.Join(", ", missing));
        }
    }

    /// <summary>
    /// Takes over the bitmap unless keep is true: it is disposed after saving, so a caller that
    /// stores or reuses it must pass keep.
    /// </summary>
    private void SaveImage(string path, SKBitmap bitmap, bool keep = false)
    {
        var file = Path.Combine(outDir, AssetPaths.ImageFile(path));
        Png.Save(bitmap, file);
        Written.Add(file);
        if (!keep)
        {
            bitmap.Dispose();
        }
    }
}
