using System.Numerics;
using Quorvi.App.Album;
using Quorvi.App.Collection;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Screens;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;

namespace Quorvi.App.Tests.Album;

/// <summary>
/// The album screen as its layout builds it, over a headless engine with only the
/// CollectionManager beside it (no AppManager, so navigation requests go nowhere).
/// Frames are 0.1 s unless a test says otherwise.
/// </summary>
public sealed class AlbumFixture : IDisposable
{
    public const float DT = 0.1f;

    /// <summary>Pages of the album: one per catalogue entry.</summary>
    public static int Pages => Catalogue.Entries.Count;

    /// <summary>The joker's page, the last one.</summary>
    public static int JokerPage => Catalogue.Joker.Index;

    /// <summary>The page numbers shown for page index <paramref name="index"/> ("41-42").</summary>
    public static string PageNumbers(int index) => (2 * index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + (2 * index + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public AlbumFixture(IEnumerable<int>? collectedIndices = null, int newCharacter = 0, Action<AlbumController>? adjust = null, string? assetsFolder = null, string? dataFolder = null)
    {
        Log.ConsoleEnabled = false;
        Capture = Log.Capture();
        Host = new HeadlessHost(dataFolder, assetsFolder);
        RandomNumbers.InitState(7);
        Collection = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        Collection.SetCollectedCharacters(collectedIndices?.Select(IdOf).ToList());
        if (newCharacter != 0)
        {
            // As the character-added screen hands it over.
            Collection.Collector.RevealNext(newCharacter);
        }

        Album = AlbumDashboardLayout.BuildAlbum(new FakeCameraService(), new DesktopCameraPermission(CameraPermissionMode.Granted));
        Album.bookOpenSound = Clip("BookOpen");
        Album.jingleSound = Clip("Jingle");
        Album.pageFlipSound = Clip("PageFlip");
        adjust?.Invoke(Album);
        Host.Step(DT);
    }

    public HeadlessHost Host { get; }

    public LogCapture Capture { get; }

    public CollectionManager Collection { get; }

    public AlbumController Album { get; }

    public Transform Book => Album.bookModel!.Transform;

    public static string IdOf(int index) => Catalogue.Entries.Single(e => e.Index == index).Id;

    public static AudioClip Clip(string name) => new(new AudioClipData(name, 8000, 1, new short[800]));

    public IReadOnlyList<string> Played => Host.PlayedClips.Select(p => p.Clip.Name).ToArray();

    /// <summary>Where a world point appears, as a pointer position (pixels from the top-left).</summary>
    public Vector2 PointerAt(Vector3 world)
    {
        var screen = Album.mainCamera!.WorldToScreenPoint(world);
        return Camera.PointerToScreenPoint(new Vector2(screen.X, screen.Y));
    }

    public void TapBook() => Host.PointerClick(PointerAt(Book.Position), DT);

    /// <summary>Opens the book with a tap and lets the opening (clip, glide, controls) finish.</summary>
    public void OpenAndSettle()
    {
        TapBook();
        Host.StepSeconds(2f, DT);
        Assert.True(Album.isBookOpen);
        Assert.False(Album.isAnimating);
    }

    public void Dispose()
    {
        Host.Dispose();
        Capture.Dispose();
    }
}
