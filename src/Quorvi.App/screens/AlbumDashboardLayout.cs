using System.Numerics;
using Quorvi.App.Album;
using Quorvi.App.Cloud;
using Quorvi.App.Effects;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Prize;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>
/// The album dashboard: a camera, the 3D book (covers, spine, paper block, a front cover that
/// swings open and the two page canvases), the progress header and the buttons.
/// World units: the camera sits at the origin looking along +z; the closed book floats 6.2 units
/// ahead and glides to 5.4 units, shifted right by half a cover, once open so the spread is centred.
/// </summary>
public static class AlbumDashboardLayout
{
    public const float PageWidth = 1.5f;

    // "{0}": the file or folder, so the user knows what to move or repair.
    public static string STORE_DAMAGED => AlbumTexts.StoreDamaged;
    public static string FOLDER_UNWRITABLE => AlbumTexts.FolderUnwritable;
    public static string OFFLINE => AlbumTexts.Offline;
    public static string CLAIM_PRIZE => AlbumTexts.ClaimPrize;
    public static string WAITING => AlbumTexts.Waiting;
    public static string RECORD_UNREADABLE => AlbumTexts.RecordUnreadable;
    public const float PageHeight = 2f;
    public const float CoverWidth = 1.58f;
    public const float CoverHeight = 2.08f;
    public const float CoverThickness = 0.05f;
    public const float BlockThickness = 0.22f;

    /// <summary>Canvas units of a page (the page backgrounds are 600 × 800 pictures).</summary>
    public static readonly Vector2 PageCanvasSize = new(600, 800);

    public static readonly Vector3 ClosedBookPosition = new(0f, 0.2f, 6.2f);
    public static readonly Vector3 OpenBookPosition = new(CoverWidth / 2f, 0.1f, 5.4f);

    // Depths in front of the paper block (−z is towards the camera), so that the turning page
    // at rest on the right covers the paper, and once turned lies under the left page.
    private const float PivotDepth = -0.008f;
    private const float PageBackOffset = 0.002f;
    private const float LeafBackOffset = 0.012f;
    private const float CoverHingeDepth = -0.012f;
    private const float LeftPageLift = 0.004f;

    /// <summary>Name of the empty, inactive panel over the dashboard where a share view can be placed.</summary>
    public const string SHARE_VIEW_SLOT = "Share View";

    private static readonly Color CoverPurple = Color.FromBytes(92, 52, 168);
    private static readonly Color CaptionInk = Color.FromBytes(92, 60, 110);

    public static void Build(AppPlatform platform) => BuildAlbum(platform.Cameras, platform.CameraPermission, platform.Java);

    /// <summary>Builds the screen and gives its controller (started with the next frame); its settings show the given cameras.</summary>
    public static AlbumController BuildAlbum(ICameraService cameras, ICameraPermission cameraPermission, Platform.Android.IJavaBridge? java = null)
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.FieldOfView = 60f;
        // The book keeps its place beside the interface, which is fitted to the window the same way.
        camera.ComposedAspect = CanvasScaling.ReferenceWidth / CanvasScaling.ReferenceHeight;
        camera.BackgroundColor = Color.FromBytes(30, 22, 60);
        BuildBackdrop();

        var book = BuildBook(out var parts);
        var ui = BuildOverlay();
        // The book on the left of a landscape window, progress and controls on the right.
        var arrangement = ScreenArrangement.Apply(ui.Root, ScreenArrangement.Kind.Stage, 560, 1280);
        arrangement.StageCamera = camera;
        arrangement.StageShare = 0.58f;
        arrangement.SideMargin = 330f;

        // Fields are given before the controller's creation hook, as a designer would set them.
        var holder = new GameObject("Album");
        holder.SetActive(false);
        var album = holder.AddComponent<AlbumController>();
        // Loaded as pages come into view (and kept by Resources): decoding all of them up front
        // stalls the screen's first frame for half a second and fills the large-object heap.
        int pages = album.totalPages;
        album.PageBackgroundLoader = index => index < pages ? Resources.LoadSprite(AssetPaths.AlbumPage(index + 1)) : null;
        album.PageCharacterLoader = index => index < pages ? Resources.LoadSprite(AssetPaths.CharacterImage(index + 1)) : null;

        album.bookModel = book;
        album.bookAnimation = book.GetComponent<AnimationPlayer>();
        album.leftPageCanvas = parts.LeftCanvas;
        album.rightPageCanvas = parts.RightCanvas;
        album.leftPageController = parts.Left;
        album.rightPageController = parts.Right;
        album.rightPageFlipTransform = parts.Pivot;
        album.openedBookPosition = new GameObject("Opened Book Position").Transform;
        album.openedBookPosition.Position = OpenBookPosition;
        album.collectionProgressText = ui.Progress;
        album.progressSlider = ui.Fill;
        album.prizeReminderBanner = ui.Banner;
        album.prizeReminderText = ui.Reminder;
        album.claimPrizeButton = ui.ClaimPrize;
        album.pageNumberText = ui.PageNumber;
        album.scanButton = ui.Scan;
        album.backButton = ui.Back;
        album.nextPageButton = ui.Next;
        album.prevPageButton = ui.Previous;
        album.bookOpenSound = Resources.LoadAudioClip(AssetPaths.Sounds.BookOpen);
        album.jingleSound = Resources.LoadAudioClip(AssetPaths.Sounds.Jingle);
        album.pageFlipSound = Resources.LoadAudioClip(AssetPaths.Sounds.PageFlip);
        parts.Underlay.album = album;
        parts.LeafBack.album = album;
        var hints = holder.AddComponent<AlbumHints>();
        hints.album = album;
        hints.tapHint = ui.TapHint;
        hints.resumeButton = ui.Resume;
        hints.resumeLabel = ui.Resume.GameObject.GetComponentInChildren<Text>();
        holder.SetActive(true);
        CollectionCornerLayout.Build(album, cameras, cameraPermission, java);
        return album;
    }

    private sealed record BookParts(Canvas LeftCanvas, Canvas RightCanvas, PageController Left, PageController Right, Transform Pivot, FacingPageView Underlay, LeafBackView LeafBack);

    private static GameObject BuildBook(out BookParts parts)
    {
        var book = new GameObject("Album Book");
        book.Transform.Position = ClosedBookPosition;
        var cover = Resources.LoadTexture(AssetPaths.Album.Cover);
        var paper = Resources.LoadTexture(AssetPaths.Album.Paper);
        var spine = Resources.LoadTexture(AssetPaths.Album.Spine);

        float front = CoverHingeDepth - CoverThickness;
        float back = BlockThickness + CoverThickness;
        var collider = book.AddComponent<BoxCollider>();
        collider.Center = new Vector3(-CoverThickness / 2f, 0f, (front + back) / 2f);
        collider.Size = new Vector3(CoverWidth + CoverThickness, CoverHeight, back - front);

        Box(book.Transform, "Back Cover", new Vector3(0.03f, 0, BlockThickness + CoverThickness / 2f),
            new Vector3(CoverWidth + 0.06f, CoverHeight, CoverThickness), null, CoverPurple);
        Box(book.Transform, "Pages Block", new Vector3(0.01f, 0, BlockThickness / 2f),
            new Vector3(PageWidth + 0.02f, PageHeight + 0.03f, BlockThickness), paper, Color.White);
        Box(book.Transform, "Spine", new Vector3(-CoverWidth / 2f - CoverThickness / 2f, 0, (front + back) / 2f),
            new Vector3(CoverThickness, CoverHeight, back - front), spine, Color.White);

        // The facing page on the right: the page after the one shown on the left.
        var (underlayCanvas, underlayPage) = PageCanvas(book.Transform, "Facing Page");
        underlayCanvas.Transform.LocalPosition = new Vector3(0, 0, -0.004f);
        var underlay = underlayCanvas.GameObject.AddComponent<FacingPageView>();
        underlay.page = underlayPage;

        // The turning page: a hinge whose local x runs up the spine, and the pivot turning about it.
        var hinge = new GameObject("Page Hinge", null);
        hinge.Transform.SetParent(book.Transform, false);
        hinge.Transform.LocalPosition = new Vector3(-PageWidth / 2f, 0, PivotDepth);
        hinge.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var pivot = new GameObject("Right Page Pivot");
        pivot.Transform.SetParent(hinge.Transform, false);
        pivot.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // Page space: across the page along the pivot's z, up the page along its x, facing along its y.
        var alongPivot = Quaternion.CreateFromRotationMatrix(new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1));
        var (rightCanvas, rightPage) = PageCanvas(pivot.Transform, "Right Page");
        rightCanvas.Transform.LocalPosition = new Vector3(0, 0, PageWidth / 2f);
        rightCanvas.Transform.LocalRotation = alongPivot;
        var pageBack = Quad(pivot.Transform, "Right Page Back", new Vector3(0, PageBackOffset, PageWidth / 2f),
            new Vector3(PageWidth, PageHeight, 1), paper);
        pageBack.Transform.LocalRotation = alongPivot;
        // The leaf's back carries a page too, turned to read the right way round once the leaf
        // lies on the left, and far enough out to lie over the left page there.
        var (backCanvas, backPage) = PageCanvas(pivot.Transform, "Right Page Reverse");
        backCanvas.Transform.LocalPosition = new Vector3(0, LeafBackOffset, PageWidth / 2f);
        backCanvas.Transform.LocalRotation = alongPivot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var leafBack = backCanvas.GameObject.AddComponent<LeafBackView>();
        leafBack.page = backPage;

        // The front cover swings open about its spine edge and carries the left page on its inside.
        var coverHinge = new GameObject("Front Cover Hinge");
        coverHinge.Transform.SetParent(book.Transform, false);
        coverHinge.Transform.LocalPosition = new Vector3(-CoverWidth / 2f, 0, CoverHingeDepth);
        Box(coverHinge.Transform, "Front Cover", new Vector3(CoverWidth / 2f, 0, -CoverThickness / 2f),
            new Vector3(CoverWidth, CoverHeight, CoverThickness), cover, Color.White);
        // Turned through 180°, a point at x along the cover lands at −CoverWidth/2 − x: the left page centres at −PageWidth.
        float leftCentre = PageWidth - CoverWidth / 2f;
        var inside = Quad(coverHinge.Transform, "Cover Inside", new Vector3(CoverWidth / 2f, 0, 0.001f),
            new Vector3(CoverWidth - 0.04f, CoverHeight - 0.04f, 1), paper);
        inside.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var (leftCanvas, leftPage) = PageCanvas(coverHinge.Transform, "Left Page");
        leftCanvas.Transform.LocalPosition = new Vector3(leftCentre, 0, LeftPageLift);
        leftCanvas.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

        var player = book.AddComponent<AnimationPlayer>();
        var open = new AnimationClip("OpenBook");
        open.SetCurve("Front Cover Hinge", AnimatedProperty.RotationY, Curve.EaseInOut(0f, 0f, 1.2f, 180f));
        player.AddClip(open);

        parts = new BookParts(leftCanvas, rightCanvas, leftPage, rightPage, pivot.Transform, underlay, leafBack);
        return book;
    }

    /// <summary>A world canvas of one page: background, character picture (with its pulse) and caption.</summary>
    private static (Canvas Canvas, PageController Page) PageCanvas(Transform parent, string name)
    {
        var root = GameObject.CreateUI(name);
        root.Transform.SetParent(parent, false);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = PageCanvasSize;
        rect.LocalScale = new Vector3(PageWidth / PageCanvasSize.X, PageHeight / PageCanvasSize.Y, 1f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.PixelsPerUnit = 1f;

        var background = UiKit.Backdrop(root.Transform, "Background", Color.White);
        background.RaycastTarget = false;

        var pictureObject = GameObject.CreateUI("Character", root.Transform);
        UiKit.Place(pictureObject, UiKit.Centre, new Vector2(0, 40), new Vector2(440, 440));
        pictureObject.SetActive(false);
        var picture = pictureObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var pulse = pictureObject.AddComponent<UIPulseAnimation>();
        pulse.pulseSound = Resources.LoadAudioClip(AssetPaths.Sounds.Pulse);
        pictureObject.SetActive(true);

        var caption = UiKit.Label(root.Transform, "Caption", "", 34, CaptionInk, UiKit.Bottom, new Vector2(0, 124), new Vector2(440, 56));
        var page = root.AddComponent<PageController>();
        page.pageBackgroundImage = background;
        page.pageCharacterImage = picture;
        page.pageNumberText = caption;
        page.pulseAnimation = pulse;
        page.newMark = UiKit.Panel(root.Transform, "New Mark", Color.White, new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(110, 110));
        page.newMark.Sprite = UiKit.Star(110, UiKit.Accent, Color.FromBytes(60, 30, 80));
        page.newMark.RaycastTarget = false;
        page.newMark.GameObject.SetActive(false);
        return (canvas, page);
    }

    private static GameObject Box(Transform? parent, string name, Vector3 position, Vector3 size, Texture2D? texture, Color color)
    {
        var box = new GameObject(name);
        box.Transform.SetParent(parent, false);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = size;
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.Kind = Engine.Hosting.MeshKind.Box;
        mesh.Texture = texture;
        mesh.Color = color;
        return box;
    }

    private static GameObject Quad(Transform? parent, string name, Vector3 position, Vector3 size, Texture2D? texture)
    {
        var quad = Box(parent, name, position, size, texture, Color.White);
        quad.GetComponent<MeshRenderer>()!.Kind = Engine.Hosting.MeshKind.Quad;
        return quad;
    }

    /// <summary>A vertical gradient far behind the book and a soft glow around it.</summary>
    private static void BuildBackdrop()
    {
        // The gradient spans the middle third; the thirds above and below keep its end colours
        // for windows narrower than the phone's shape, where the camera sees more height; it is wide
        // enough for a landscape window, where the book's view is enlarged past the window's edges.
        var gradient = new Texture2D(2, 384);
        var top = Color.FromBytes(58, 38, 112);
        var bottom = Color.FromBytes(16, 22, 58);
        for (int y = 0; y < gradient.Height; y++)
        {
            var c = Color.Lerp(bottom, top, Math.Clamp((y - 128) / 127f, 0f, 1f));
            gradient.SetPixel(0, y, c);
            gradient.SetPixel(1, y, c);
        }

        gradient.Smooth = true;
        gradient.Apply();
        Quad(null, "Backdrop", new Vector3(0, 0, 40), new Vector3(400, 216, 1), gradient);

        const int size = 128;
        var glowTexture = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                glowTexture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * 0.55f));
            }
        }

        glowTexture.Smooth = true;
        glowTexture.Apply();
        var glow = Quad(null, "Glow", new Vector3(0, 0.2f, 14f), new Vector3(11f, 11f, 1), glowTexture);
        glow.GetComponent<MeshRenderer>()!.Color = Color.FromBytes(190, 150, 255);
    }

    private sealed record Overlay(GameObject Root, Text Progress, Image Fill, GameObject Banner, Text Reminder, Button ClaimPrize, Text PageNumber, Button Scan, Button Back, Button Next, Button Previous, Text TapHint, Button Resume);

    private static Overlay BuildOverlay()
    {
        var root = UiKit.ScreenCanvas("AlbumDashboard Canvas");
        var header = GameObject.CreateUI("Header", root.Transform);
        UiKit.Place(header, UiKit.Top, new Vector2(0, -250), new Vector2(1080, 500));
        header.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Clear of the corner buttons beside it, also at a larger text size.
        UiKit.Label(header.Transform, "Title", AlbumTexts.AlbumTitle, 76, Color.White, UiKit.Top, new Vector2(0, -110), new Vector2(560, 100));
        var progress = UiKit.Label(header.Transform, "Collection Progress", "0/21", 60, UiKit.Accent, UiKit.Top, new Vector2(0, -210), new Vector2(600, 80));

        var bar = UiKit.Panel(header.Transform, "Progress Bar", Color.FromBytes(255, 255, 255, 90), UiKit.Top, new Vector2(0, -290), new Vector2(760, 44));
        bar.Sprite = Resources.LoadSprite(AssetPaths.UI.ProgressBack);
        var fill = UiKit.Panel(bar.Transform, "Fill", UiKit.Accent, UiKit.Centre, Vector2.Zero, new Vector2(760, 44));
        fill.Sprite = Resources.LoadSprite(AssetPaths.UI.ProgressFill) ?? UiKit.Disc(8, Color.White);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var banner = UiKit.Panel(header.Transform, "Prize Reminder Banner", UiKit.BannerPink, UiKit.Top, new Vector2(0, -395), new Vector2(860, 96));
        banner.Sprite = Resources.LoadSprite(AssetPaths.UI.Button);
        var reminder = UiKit.Label(banner.Transform, "Prize Reminder", "", 44, Color.White, UiKit.Centre, Vector2.Zero, new Vector2(820, 80));
        // On the canvas itself: the header lets taps through to the book.
        var claim = UiKit.RoundedButton(root.Transform, "Claim Prize Button", CLAIM_PRIZE, UiKit.ButtonOrange, UiKit.Top, new Vector2(0, -505), new Vector2(560, 96), 44, radius: 30);
        claim.GameObject.SetActive(false);

        var pageNumber = UiKit.Label(root.Transform, "Page Number", "1-2", 56, Color.White, UiKit.Bottom, new Vector2(0, 430), new Vector2(300, 90));
        var roundSprite = Resources.LoadSprite(AssetPaths.UI.ButtonRound);
        var previous = UiKit.Button(root.Transform, "Previous Page Button", "<", UiKit.ButtonBlue, UiKit.Bottom, new Vector2(-300, 430), new Vector2(150, 150), 72);
        ((Image)previous.TargetGraphic!).Sprite = roundSprite;
        var next = UiKit.Button(root.Transform, "Next Page Button", ">", UiKit.ButtonBlue, UiKit.Bottom, new Vector2(300, 430), new Vector2(150, 150), 72);
        ((Image)next.TargetGraphic!).Sprite = roundSprite;

        var back = UiKit.Button(root.Transform, "Back Button", "", Color.FromBytes(255, 255, 255, 230), new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(120, 120));
        ((Image)back.TargetGraphic!).Sprite = Resources.LoadSprite(AssetPaths.UI.BackArrow) ?? roundSprite;
        back.IsCancel = true;

        var scan = UiKit.Button(root.Transform, "Scan Button", AlbumTexts.ScanButton, UiKit.ButtonOrange, UiKit.Bottom, new Vector2(0, 190), new Vector2(640, 150), 60);
        ((Image)scan.TargetGraphic!).Sprite = Resources.LoadSprite(AssetPaths.UI.Button);

        var tapHint = UiKit.Label(root.Transform, "Tap Hint", AlbumHints.TAP_HINT, 48, UiKit.Soft, UiKit.Bottom, new Vector2(0, 540), new Vector2(900, 80));
        var resume = UiKit.RoundedButton(root.Transform, "Resume Button", "", UiKit.ButtonBlue, UiKit.Bottom, new Vector2(0, 580), new Vector2(560, 100), 42, radius: 25);
        // Between the button and the hint above it, room for five lines of a long message.
        var cloudLine = UiKit.Label(root.Transform, "Cloud Status", "", 32, Color.FromBytes(255, 200, 120), UiKit.Bottom, new Vector2(0, 385), new Vector2(1000, 210));
        var cloudStatus = root.AddComponent<CloudStatusLine>();
        cloudStatus.label = cloudLine;
        cloudStatus.damagedStoreText = STORE_DAMAGED;
        cloudStatus.unwritableFolderText = FOLDER_UNWRITABLE;
        cloudStatus.offlineText = OFFLINE;
        cloudStatus.waitingText = WAITING;
        cloudStatus.unreadableRecordText = RECORD_UNREADABLE;

        // Last sibling, so a share view placed here draws over the dashboard and takes its taps.
        var shareSlot = GameObject.CreateUI(SHARE_VIEW_SLOT, root.Transform);
        UiKit.Stretch(shareSlot);
        shareSlot.SetActive(false);
        return new Overlay(root, progress, fill, banner.GameObject, reminder, claim, pageNumber, scan, back, next, previous, tapHint, resume);
    }
}
