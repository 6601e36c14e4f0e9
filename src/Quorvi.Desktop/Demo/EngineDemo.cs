/*
 * Sets up a demonstration scene that shows 3D objects and user interface together. Start registers
 * Build under the scene name and then asks for that scene. Build makes the camera, the book and
 * the page canvas on the book's body, then a screen canvas whose parts are wired to the book, the
 * log and a fader. Panel and Label create the interface objects and leave their layout to Place.
 */
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.Desktop.Demo;

/// <summary>
/// A small scene that exercises the engine in the window until the app takes over: a floating
/// textured book that opens on a click (ray cast), a page drawn on a world canvas, a button
/// that spins the book, a text field, Turkish text and a fading panel.
/// </summary>
public sealed class EngineDemo : IDesktopApp
{
    public const string Scene = "EngineDemo";

    public void Start(DesktopContext context)
    {
        // Registration comes first, since the load finds the scene by this name.
        SceneManager.Register(Scene, Build);
        SceneManager.LoadSceneAsync(Scene);
    }

    private static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Quorvi.Engine.ThreeD.Camera>();
        camera.IsMainCamera = true;
        camera.Transform.LocalPosition = new Vector3(0, 0.3f, -7);
        camera.BackgroundColor = Color.FromBytes(28, 44, 70);
        // At distance 7 this gives 2 × 7 × tan(27.5°), about 7.3 units of visible height at the
        // book. DemoBook sizes its confetti from that figure, so change them together.
        camera.FieldOfView = 55;
        var book = DemoBook.Create(new Vector3(0, 1.5f, 0));
        AddPageCanvas(book);

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();

        Label(canvas, "Title", "Quorvi", new Vector2(0, -110), new Vector2(1000, 110), 84, Color.White);
        Label(canvas, "Hint", "Kitaba tıklayın: kapak açılır", new Vector2(0, -210), new Vector2(1000, 70), 44, Color.FromBytes(190, 205, 230));

        var notice = Panel(canvas, "Notice", new Vector2(0, -1300), new Vector2(960, 260), Color.FromBytes(10, 18, 32, 220));
        Label(notice, "Permission", "Kamera izni gerekli", new Vector2(0, 60), new Vector2(900, 100), 60, Color.White, centred: true);
        Label(notice, "Letters", "ç ğ ı İ ö ş ü Ç Ğ Ö Ş Ü", new Vector2(0, -55), new Vector2(900, 100), 60, Color.FromBytes(255, 214, 110), centred: true);

        // Button and field are 430 wide, centred 245 either side of the middle, which leaves a gap
        // of 60 between them.
        var spin = Panel(canvas, "Spin Button", new Vector2(-245, -1560), new Vector2(430, 130), Color.FromBytes(52, 120, 220));
        var button = spin.AddComponent<Button>();
        button.TargetGraphic = spin.GetComponent<Image>();
        button.OnClick.AddListener(book.Spin);
        Label(spin, "Label", "Döndür", Vector2.Zero, new Vector2(400, 120), 52, Color.White, centred: true);

        var field = Panel(canvas, "Name Field", new Vector2(245, -1560), new Vector2(430, 130), Color.White);
        var input = field.AddComponent<InputField>();
        input.TargetGraphic = field.GetComponent<Image>();
        input.Placeholder = Label(field, "Placeholder", "Adınız…", new Vector2(0, 0), new Vector2(380, 110), 46, Color.FromBytes(140, 140, 150));
        input.TextComponent = Label(field, "Text", "", new Vector2(0, 0), new Vector2(380, 110), 46, Color.FromBytes(20, 20, 30));
        input.CharacterLimit = 24;
        input.OnEndEdit.AddListener(value => Log.Info($"Demo name entered: {value}"));

        var banner = Panel(canvas, "Fading Panel", new Vector2(0, -1790), new Vector2(960, 150), Color.FromBytes(40, 150, 110));
        // The group must be there before the fader, which looks it up just once, in Awake.
        banner.AddComponent<CanvasGroup>();
        banner.AddComponent<DemoFader>();
        Label(banner, "Text", "Hoş geldiniz! Koleksiyon hazır.", Vector2.Zero, new Vector2(920, 120), 50, Color.White, centred: true);
    }

    /// <summary>A world canvas lying on the first page, seen when the cover opens.</summary>
    private static void AddPageCanvas(DemoBook book)
    {
        // Relies on the child name given in DemoBook.Create. Under the body, the page turns with
        // the book when it spins.
        var body = book.Transform.Find("Body")!;
        var page = GameObject.CreateUI("Page Canvas", body);
        var canvas = page.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.PixelsPerUnit = 2;
        var rect = (RectTransform)page.Transform;
        rect.SizeDelta = new Vector2(280, 400);
        // One canvas unit becomes 0.005 world units, so 280 × 400 covers 1.4 × 2.0 and fits the
        // 1.5 × 2.1 page block.
        rect.LocalScale = new Vector3(1.4f / 280, 1.4f / 280, 1);
        // The page block's front face is at z -0.08, so the canvas floats 0.005 before it. The
        // closed cover spans -0.14 to -0.06 and hides it.
        rect.LocalPosition = new Vector3(0.02f, 0, -0.085f);
        // The centre anchor is passed explicitly because the page has a Canvas, for which Label
        // would otherwise anchor to the top.
        Label(page, "Heading", "Sayfa 1", new Vector2(0, 150), new Vector2(260, 60), 40, Color.FromBytes(120, 40, 60), centred: true, anchor: new Vector2(0.5f, 0.5f));
        Label(page, "Body", "İlk karakterin burada görünür.", new Vector2(0, 40), new Vector2(240, 120), 26, Color.FromBytes(60, 60, 70), centred: true, anchor: new Vector2(0.5f, 0.5f));
    }

    private static GameObject Panel(GameObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        Place(go, new Vector2(0.5f, 1), position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return go;
    }

    private static Text Label(GameObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color color,
        bool centred = true, Vector2? anchor = null)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        // Children of panels sit around their parent's centre; top-level texts hang from the top.
        Place(go, anchor ?? (parent.GetComponent<Canvas>() != null ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0.5f)), position, size);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = centred ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        // Keeps the text out of pointer hits, so a click on a caption goes to the button or field
        // behind it.
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.Transform;
        // Equal anchors make SizeDelta the full size whatever the parent's size, and the middle
        // pivot makes position the element's centre.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}

/// <summary>Fades its canvas group in and out.</summary>
public sealed class DemoFader : Component
{
    private CanvasGroup? group;

    protected override void Awake() => group = GameObject.GetComponent<CanvasGroup>();

    protected override void Update()
    {
        // Alpha swings between 0.1 and 1.0, starting from full at time zero, about every 3.9
        // seconds (2π / 1.6), so the panel never vanishes completely.
        if (group != null) group.Alpha = 0.55f + 0.45f * MathF.Cos(Time.TimeSinceStart * 1.6f);
    }
}
