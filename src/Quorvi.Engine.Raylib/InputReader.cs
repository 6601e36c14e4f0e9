using System.Numerics;
using System.Text;
using Quorvi.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvi.Engine.Raylib;

/// <summary>Collects what the window saw since the previous frame into a <see cref="FrameInput"/>.</summary>
internal sealed class InputReader : IDisposable
{
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.Shift, KeyboardKey.LeftShift),
        (Key.Shift, KeyboardKey.RightShift),
    ];

    private readonly X11RawClicks? rawClicks = X11RawClicks.TryOpen();
    private bool heldLastFrame;
    private bool releasePending;
    private bool quickClickSuspected;
    private readonly List<KeyboardKey> queuedKeys = [];

    public FrameInput Read(int targetWidth, int targetHeight)
    {
        var input = new FrameInput { TargetWidth = targetWidth, TargetHeight = targetHeight };

        // Touch when there is one, the mouse otherwise; both in window pixels, scaled to the target.
        var screenWidth = Math.Max(1, GetScreenWidth());
        var screenHeight = Math.Max(1, GetScreenHeight());
        var position = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
        input.PointerPosition = new Vector2(position.X * targetWidth / screenWidth, position.Y * targetHeight / screenHeight);
        ReadPointer(input);

        // The key queue keeps presses in order, also those released before this frame (quick taps).
        queuedKeys.Clear();
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed()) queuedKeys.Add((KeyboardKey)k);
        CollectKeys(queuedKeys, static k => IsKeyPressed(k), static k => IsKeyPressedRepeat(k), input.KeysPressed);
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (IsKeyDown(raylibKey)) input.KeysHeld.Add(key);
        }

        var typed = new StringBuilder();
        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            if (IsTypedCharacter(codepoint)) typed.Append(char.ConvertFromUtf32(codepoint));
        }
        input.TypedText = typed.ToString();

        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        input.SelectAllRequested = ControlShortcut(queuedKeys, KeyboardKey.A, control) || (control && IsKeyPressedRepeat(KeyboardKey.A));
        input.PasteRequested = ControlShortcut(queuedKeys, KeyboardKey.V, control) || (control && IsKeyPressedRepeat(KeyboardKey.V))
            || (shift && (queuedKeys.Contains(KeyboardKey.Insert) || IsKeyPressed(KeyboardKey.Insert)));

        if (IsFileDropped()) ReadDroppedFiles(input.DroppedFiles);
        return input;
    }

    /// <summary>
    /// A click whose press and release both arrived since the last frame (touchpad taps,
    /// synthetic clicks) leaves Raylib's button state unchanged; the raw X events tell us it
    /// happened. It becomes a press in one frame and the release in the next, so every click
    /// is seen as down, then up. The raw press is only trusted a frame later, when Raylib has
    /// had its chance to report it the ordinary way.
    /// </summary>
    private void ReadPointer(FrameInput input)
    {
        var held = IsMouseButtonDown(MouseButton.Left);
        var pressed = IsMouseButtonPressed(MouseButton.Left);
        var released = IsMouseButtonReleased(MouseButton.Left);
        var seenByRaylib = held || pressed || released || heldLastFrame;
        var quickClick = quickClickSuspected && !seenByRaylib && IsCursorOnScreen();
        quickClickSuspected = (rawClicks?.PrimaryPressedSinceLastCall() ?? false) && !seenByRaylib;
        if (quickClick) quickClickSuspected = false;
        if (releasePending)
        {
            releasePending = false;
            input.PointerReleased = true;
            input.PointerPressed = pressed;
            input.PointerHeld = held && pressed;
        }
        else if (quickClick || (released && !pressed && !held && !heldLastFrame))
        {
            input.PointerPressed = true;
            input.PointerHeld = true;
            releasePending = true;
        }
        else
        {
            input.PointerHeld = held;
            input.PointerPressed = pressed;
            input.PointerReleased = released;
        }
        heldLastFrame = input.PointerHeld;
    }

    private static unsafe void ReadDroppedFiles(List<string> into)
    {
        var files = LoadDroppedFiles();
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]);
                if (!string.IsNullOrEmpty(path)) into.Add(path);
            }
        }
        finally
        {
            UnloadDroppedFiles(files);
        }
    }

    /// <summary>
    /// Every queued press counts, so several presses of one key between two frames are all
    /// seen; a key the queue missed (it holds 16) still counts once, and so does a key repeat.
    /// </summary>
    internal static void CollectKeys(IReadOnlyList<KeyboardKey> queued, Func<KeyboardKey, bool> pressedNow, Func<KeyboardKey, bool> repeatedNow, List<Key> into)
    {
        foreach (var raylibKey in queued)
        {
            foreach (var (key, mapped) in KeyMap)
            {
                if (mapped == raylibKey) into.Add(key);
            }
        }
        foreach (var (key, raylibKey) in KeyMap)
        {
            var inQueue = false;
            foreach (var k in queued) inQueue |= k == raylibKey;
            if (!inQueue && (pressedNow(raylibKey) || repeatedNow(raylibKey))) into.Add(key);
        }
    }

    /// <summary>
    /// Control + <paramref name="letter"/> among the queued presses: Control held now, or pressed
    /// before the letter since the last frame (both keys may be up again by the time the frame runs).
    /// </summary>
    internal static bool ControlShortcut(IReadOnlyList<KeyboardKey> queued, KeyboardKey letter, bool controlHeld)
    {
        var control = controlHeld;
        foreach (var k in queued)
        {
            if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl) control = true;
            else if (k == letter && control) return true;
        }
        return false;
    }

    public void Dispose() => rawClicks?.Dispose();

    /// <summary>Printable characters only: control characters arrive as keys.</summary>
    internal static bool IsTypedCharacter(int codepoint) =>
        codepoint >= 0x20 && codepoint != 0x7F && !(codepoint >= 0x80 && codepoint < 0xA0)
        && codepoint <= 0x10FFFF && !(codepoint >= 0xD800 && codepoint <= 0xDFFF);
}
