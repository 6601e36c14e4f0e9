using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>Input of the current frame, as the host reported it. Pointer positions are screen pixels from the top-left.</summary>
public static class Input
{
    private static InputState State => GameEngine.Current.InputState;

    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>The primary button (or a touch) is down.</summary>
    public static bool GetPointer() => State.PointerHeld;

    /// <summary>The pointer went down this frame.</summary>
    public static bool GetPointerDown() => State.PointerPressed;

    /// <summary>The pointer went up this frame.</summary>
    public static bool GetPointerUp() => State.PointerReleased;

    /// <summary>The key went down this frame (key repeats included).</summary>
    public static bool GetKeyDown(Key key) => State.KeysPressed.Contains(key);

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => State.TypedText;

    public static bool PasteRequested => State.PasteRequested;

    public static bool SelectAllRequested => State.SelectAllRequested;

    public static IReadOnlyList<string> DroppedFiles => State.DroppedFiles;
}

/// <summary>The engine's copy of a frame's input, so the host may reuse its object.</summary>
internal sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public readonly List<Key> KeysPressed = [];
    public readonly HashSet<Key> KeysHeld = [];
    public string TypedText = "";
    public bool PasteRequested;
    public bool SelectAllRequested;
    public readonly List<string> DroppedFiles = [];

    public void CopyFrom(FrameInput? input)
    {
        KeysPressed.Clear();
        KeysHeld.Clear();
        DroppedFiles.Clear();
        if (input == null)
        {
            PointerPressed = PointerReleased = PasteRequested = SelectAllRequested = false;
            TypedText = "";
            return;
        }
        PointerPosition = input.PointerPosition;
        PointerHeld = input.PointerHeld;
        PointerPressed = input.PointerPressed;
        PointerReleased = input.PointerReleased;
        KeysPressed.AddRange(input.KeysPressed);
        foreach (var k in input.KeysHeld)
        {
            KeysHeld.Add(k);
        }
        TypedText = input.TypedText ?? "";
        PasteRequested = input.PasteRequested;
        SelectAllRequested = input.SelectAllRequested;
        DroppedFiles.AddRange(input.DroppedFiles);
    }
}
