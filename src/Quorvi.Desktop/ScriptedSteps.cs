using System.Globalization;
using System.Numerics;
using Quorvi.App;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Desktop;

/// <summary>
/// A short script of user actions played into the window's input, one step after another, so
/// a state deep in the app (an open book, a page mid-turn, a form with an error) can be
/// reached and photographed without a person at the mouse. Waits count frame time.
/// </summary>
public sealed class ScriptedSteps
{
    public abstract record ScriptStep;
    public sealed record Wait(float Seconds) : ScriptStep;
    /// <summary>Taps the centre of the first active element of that name.</summary>
    public sealed record Press(string Name) : ScriptStep;
    /// <summary>Taps a point of the 1080 × 1920 canvas, origin top-left.</summary>
    public sealed record Tap(float X, float Y) : ScriptStep;
    public sealed record TypeText(string Text) : ScriptStep;
    public sealed record PressKey(Key Key) : ScriptStep;
    public sealed record Drop(string Path) : ScriptStep;
    /// <summary>Adds the first N catalogue characters to the collection, in the cloud as a scan would.</summary>
    public sealed record Collect(int Count) : ScriptStep;
    public sealed record Preference(string Key, string Value) : ScriptStep;
    /// <summary>Hands the album a new character to reveal (page number from 1), as the character-added screen does.</summary>
    public sealed record Reveal(int Page) : ScriptStep;
    /// <summary>Leaves the book as if it was last closed at this page index.</summary>
    public sealed record LeaveAt(int PageIndex) : ScriptStep;
    /// <summary>Wins a joker code as a scan does: checked, then recorded with the joker entry.</summary>
    public sealed record Win(string Code) : ScriptStep;
    public sealed record Screen(AppScreen Target) : ScriptStep;
    public sealed record Quit : ScriptStep;
    /// <summary>Adds these album pages (1 to 20) to the collection, as scans would.</summary>
    public sealed record CollectPages(int[] Pages) : ScriptStep;
    /// <summary>Counts one spare of this page, as the scanner's spare button does.</summary>
    public sealed record Spare(int Page) : ScriptStep;
    /// <summary>Writes what the first active element of that name says to a file (another program reads it).</summary>
    public sealed record SaveText(string Name, string File) : ScriptStep;
    /// <summary>Waits until the file exists (up to two minutes), so programs can take turns.</summary>
    public sealed record WaitFile(string File) : ScriptStep;
    /// <summary>Types what the file holds.</summary>
    public sealed record TypeFile(string File) : ScriptStep;
    /// <summary>Makes an empty file: a sign for another program that a step is done.</summary>
    public sealed record Touch(string File) : ScriptStep;
    /// <summary>Seeds friends and a swap in the embedded store (see <see cref="SwapDemo"/>).</summary>
    public sealed record SwapStage(string Stage) : ScriptStep;
    /// <summary>Waits until start-up has shown its first screen and the loading overlay is gone.</summary>
    public sealed record Ready : ScriptStep;
    /// <summary>Logs where an element is on the screen and the pixel size of its text, for checks on a screenshot.</summary>
    public sealed record Locate(string Name) : ScriptStep;

    public const string Grammar = "steps separated by ';': ready | wait S | press NAME | tap X Y | type TEXT | key NAME | drop PATH | collect N | pref KEY VALUE | reveal PAGE | leave-at INDEX | win CODE | screen NAME | locate NAME | swap-demo friends|three-way|settled | collect-pages P,P | spare PAGE | save-text NAME FILE | wait-file FILE | type-file FILE | touch FILE | quit";

    private readonly Queue<ScriptStep> steps;
    private float waited;
    private float waitedForFile;
    private Vector2? releaseAt;
    private Task? running;

    public ScriptedSteps(IEnumerable<ScriptStep> steps) => this.steps = new Queue<ScriptStep>(steps);

    public bool Done => steps.Count == 0 && running == null && releaseAt == null;

    /// <exception cref="FormatException">A step is not understood; the message names it.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var list = new List<ScriptStep>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var space = raw.IndexOf(' ');
            var verb = (space < 0 ? raw : raw[..space]).ToLowerInvariant();
            var rest = space < 0 ? "" : raw[(space + 1)..].Trim();
            string[] words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            ScriptStep step = verb switch
            {
                "wait" when words.Length == 1 && TryNumber(words[0], out var s) && s >= 0 => new Wait(s),
                "press" when rest.Length > 0 => new Press(rest),
                "tap" when words.Length == 2 && TryNumber(words[0], out var x) && TryNumber(words[1], out var y) => new Tap(x, y),
                "type" when rest.Length > 0 => new TypeText(rest),
                "key" when Enum.TryParse<Key>(rest, true, out var key) => new PressKey(key),
                "drop" when rest.Length > 0 => new Drop(Path.GetFullPath(rest)),
                "collect" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= CollectionManager.TOTAL_CHARACTER_COUNT => new Collect(n),
                "pref" when words.Length == 2 => new Preference(words[0], words[1]),
                "reveal" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var page) && page >= 1 && page <= CollectionManager.TOTAL_CHARACTER_COUNT => new Reveal(page),
                "leave-at" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < CollectionManager.TOTAL_CHARACTER_COUNT => new LeaveAt(index),
                "win" when words.Length == 1 => new Win(rest),
                "screen" when Enum.TryParse<AppScreen>(rest, true, out var screen) && Enum.IsDefined(screen) => new Screen(screen),
                "locate" when rest.Length > 0 => new Locate(rest),
                "swap-demo" when SwapDemo.Stages.Contains(rest) => new SwapStage(rest),
                "collect-pages" when Pages(rest) is { } pages => new CollectPages(pages),
                "spare" when Pages(rest) is [var page] => new Spare(page),
                "save-text" when words.Length >= 2 => new SaveText(string.Join(' ', words[..^1]), Path.GetFullPath(words[^1])),
                "wait-file" when rest.Length > 0 => new WaitFile(Path.GetFullPath(rest)),
                "type-file" when rest.Length > 0 => new TypeFile(Path.GetFullPath(rest)),
                "touch" when rest.Length > 0 => new Touch(Path.GetFullPath(rest)),
                "quit" when rest.Length == 0 => new Quit(),
                "ready" when rest.Length == 0 => new Ready(),
                _ => throw new FormatException($"step '{raw}' is not understood; {Grammar}"),
            };
            list.Add(step);
        }
        return list;
    }

    /// <summary>"1,4,7": album pages of characters (the joker is not one).</summary>
    private static int[]? Pages(string text)
    {
        var pages = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var page) || page < 1 || page >= CollectionManager.TOTAL_CHARACTER_COUNT) return null;
            pages.Add(page);
        }
        return pages.Count > 0 ? pages.ToArray() : null;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Plays the script into this frame's input; called before the engine runs the frame.</summary>
    public void Apply(float delta, FrameInput input)
    {
        if (releaseAt is { } point)
        {
            input.PointerPosition = point;
            input.PointerReleased = true;
            releaseAt = null;
            return;
        }
        if (running != null)
        {
            if (!running.IsCompleted) return;
            running.GetAwaiter().GetResult();
            running = null;
        }
        while (steps.TryPeek(out var step))
        {
            if (step is Wait wait)
            {
                waited += delta;
                if (waited < wait.Seconds) return;
                waited = 0;
                steps.Dequeue();
                continue;
            }
            if (step is Ready)
            {
                // A start-up whose backend failed still shows its first screen: that is what counts here.
                if (AppServices.Current.App is not { IsReady: true } app || app.loadingScreen is { ActiveSelf: true }) return;
                steps.Dequeue();
                continue;
            }
            // The collection and screen changes wait for the app's own start-up to finish.
            if (step is Collect or CollectPages or Spare or Screen or Reveal or LeaveAt or Win or SwapStage && !StartedUp) return;
            if (step is WaitFile waitFile && !File.Exists(waitFile.File))
            {
                waitedForFile += delta;
                if (waitedForFile > 120f) throw new TimeoutException($"{waitFile.File} did not appear within two minutes");
                return;
            }
            waitedForFile = 0;
            steps.Dequeue();
            switch (step)
            {
                case Press press:
                    PointerDown(input, ScreenPointOf(press.Name));
                    return;
                case Tap tap:
                    PointerDown(input, CanvasToScreen(input, tap.X, tap.Y));
                    return;
                case TypeText type:
                    input.TypedText += type.Text;
                    return;
                case PressKey key:
                    input.KeysPressed.Add(key.Key);
                    return;
                case Drop drop:
                    input.DroppedFiles.Add(drop.Path);
                    return;
                case Collect collect:
                    running = CollectAsync(collect.Count);
                    return;
                case Preference pref:
                    if (int.TryParse(pref.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) LocalPreferences.SetInt(pref.Key, number);
                    else LocalPreferences.SetString(pref.Key, pref.Value);
                    break;
                case Reveal reveal:
                    CollectorState.Current!.RevealNext(reveal.Page);
                    break;
                case LeaveAt leave:
                    CollectorState.Current!.BookLeftAt(leave.PageIndex);
                    break;
                case Win win:
                    running = WinAsync(win.Code);
                    return;
                case CollectPages collectPages:
                    running = CollectPagesAsync(collectPages.Pages);
                    return;
                case Spare spare:
                    running = SpareAsync(spare.Page);
                    return;
                case SaveText save:
                    var text = GameObject.Find(save.Name)?.GetComponentInChildren<Text>()?.Content ?? throw new InvalidOperationException($"no active text named '{save.Name}'");
                    File.WriteAllText(save.File + ".tmp", text);
                    File.Move(save.File + ".tmp", save.File, overwrite: true);
                    break;
                case WaitFile:
                    break;
                case TypeFile typeFile:
                    input.TypedText += File.ReadAllText(typeFile.File).Trim();
                    return;
                case Touch touch:
                    File.WriteAllBytes(touch.File, []);
                    break;
                case SwapStage swap:
                    running = SwapDemo.RunAsync(swap.Stage);
                    return;
                case Screen screen:
                    AppServices.Current.App!.NavigateToScreen(screen.Target);
                    return;
                case Locate { Name: EveryText }:
                    LogTexts();
                    break;
                case Locate locate:
                    LogLocation(locate.Name);
                    break;
                case Quit:
                    Application.Quit();
                    return;
            }
        }
    }

    // Start-up has run to its end, whatever the backend said: a store that cannot be used still shows its screens.
    private static bool StartedUp =>
        AppServices.Current.Firebase is not null && AppServices.Current.App is { IsReady: true, IsInitializing: false };

    private void PointerDown(FrameInput input, Vector2 point)
    {
        input.PointerPosition = point;
        input.PointerPressed = true;
        input.PointerHeld = true;
        releaseAt = point;
    }

    private static Vector2 CanvasToScreen(FrameInput input, float x, float y) =>
        CanvasScaling.Fit(input.TargetWidth, input.TargetHeight)
            .CanvasToTarget(new Vector2(x - CanvasScaling.ReferenceWidth / 2, CanvasScaling.ReferenceHeight / 2 - y));

    private static RectTransform ElementNamed(string name) =>
        GameObject.Find(name)?.Transform as RectTransform ?? throw new InvalidOperationException($"no active element named '{name}'");

    private static Vector2 ScreenPointOf(string name)
    {
        // A scene object (the album book) is pressed where the camera shows its middle.
        if (GameObject.Find(name) is { } found && found.Transform is not RectTransform && Quorvi.Engine.ThreeD.Camera.Main is { } camera)
        {
            var screen = camera.WorldToScreenPoint(found.Transform.Position);
            return Quorvi.Engine.ThreeD.Camera.PointerToScreenPoint(new Vector2(screen.X, screen.Y));
        }

        return Canvas.ScreenCenterOf(ElementNamed(name));
    }

    public const string Located = "Located ";

    /// <summary>"locate texts" logs every label the screen shows.</summary>
    public const string EveryText = "texts";

    private static void LogLocation(string name)
    {
        var element = ElementNamed(name);
        var r = Canvas.ScreenRectOf(element);
        var text = element.GameObject.GetComponentInChildren<Text>();
        var scale = text != null && text.RectTransform is { } textRect ? Canvas.ScreenScaleOf(textRect) : 0f;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Located}{name}: {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0} text {(text != null ? text.FontSize * scale : 0):0.0} px"));
    }

    // Every label with text on a screen canvas, whole on the screen, as "Located text NAME: x y w h text PX px".
    private static void LogTexts()
    {
        foreach (var canvas in Canvas.All.Where(c => c.RenderMode == RenderMode.ScreenSpaceOverlay && Canvas.RootCanvasOf(c.Transform) == c).ToArray())
        {
            var drawOrder = canvas.GameObject.GetComponentsInChildren<Graphic>().Select((g, i) => (g, i)).ToDictionary(p => p.g, p => p.i);
            foreach (var text in canvas.GameObject.GetComponentsInChildren<Text>())
            {
                if (text.Content.Trim().Length == 0 || text.Color.A * GroupAlpha(text.Transform) < 0.05f || text.RectTransform is not { } rect) continue;
                var r = Canvas.ScreenRectOf(rect);
                // A label under a panel drawn over it is not seen.
                if (EventSystem.Current.Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)) is { } hit && !IsAncestorOf(hit.Transform, text.Transform)
                    && (Canvas.RootCanvasOf(hit.Transform) is { } other && other != canvas ? other.SortingOrder > canvas.SortingOrder
                        : drawOrder.GetValueOrDefault(hit, -1) > drawOrder[text])) continue;
                float scale = Canvas.ScreenScaleOf(rect);
                var ink = text.InkBounds(rect.Rect);
                // Where the lines are drawn, in screen pixels; a field's own text scrolls inside it.
                float ix = r.X + ink.XMin * scale, iy = r.Y + ink.YMin * scale, iw = ink.Width * scale, ih = ink.Height * scale;
                if (text.IsEdited)
                {
                    // What the field shows of it.
                    float x1 = MathF.Min(ix + iw, r.X + r.Width), y1 = MathF.Min(iy + ih, r.Y + r.Height);
                    ix = MathF.Max(ix, r.X);
                    iy = MathF.Max(iy, r.Y);
                    iw = MathF.Max(0, x1 - ix);
                    ih = MathF.Max(0, y1 - iy);
                }
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"{Located}text {text.GameObject.Name}: {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0} text {text.DrawnFontSize * scale:0.0} px ink {ix:0} {iy:0} {iw:0} {ih:0}{(text.IsEdited ? " field" : "")} in {PathOf(text.Transform)}"));
            }
        }
    }

    private static string PathOf(Transform element)
    {
        var names = new List<string>();
        for (Transform? t = element; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static bool IsAncestorOf(Transform candidate, Transform element)
    {
        for (Transform? t = element; t is not null; t = t.Parent)
        {
            if (t == candidate) return true;
        }
        return false;
    }

    private static float GroupAlpha(Transform element)
    {
        var alpha = 1f;
        for (Transform? t = element; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        }
        return alpha;
    }

    private static async Task WinAsync(string code)
    {
        var firebase = AppServices.Current.Firebase!;
        if (await firebase.CheckJokerCodeAsync(code) || !await firebase.RecordWonJoker(code))
            throw new InvalidOperationException($"the joker code {code} could not be won");
    }

    private static async Task CollectPagesAsync(int[] pages)
    {
        var firebase = FirebaseManager.Instance!;
        foreach (var page in pages)
        {
            var id = CollectionManager.Instance!.allCharacters[page - 1].id;
            if (!await firebase.AddCharacterToCollection(id)) throw new InvalidOperationException($"{id} could not be added");
        }
    }

    private static async Task SpareAsync(int page)
    {
        var id = CollectionManager.Instance!.allCharacters[page - 1].id;
        if (await FirebaseManager.Instance!.AddSpareAsync(id) is { } error) throw new InvalidOperationException(error);
    }

    private static async Task CollectAsync(int count)
    {
        var firebase = AppServices.Current.Firebase!;
        foreach (var entry in AppServices.Current.Collection!.allCharacters.Take(count))
        {
            if (!await firebase.AddCharacterToCollection(entry.id))
                throw new InvalidOperationException($"adding {entry.id} to the collection failed");
        }
    }
}
