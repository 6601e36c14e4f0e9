using Quorvi.Engine.UI;

namespace Quorvi.Desktop.Accessibility;

/// <summary>What a screen reader is told about a control: the name it says and the kind of control.</summary>
public sealed record AccessibleDescription(string Name, AtSpiRole Role, string Description = "");

/// <summary>The roles of the accessibility bus this program's controls take (values of its role list).</summary>
public enum AtSpiRole : uint
{
    Frame = 23,
    PushButton = 43,
    Application = 75,
    Entry = 79,
}

/// <summary>
/// Describes the control the keyboard focus is on, read on the main thread from the engine: a
/// button by the text written on it (or, for a picture button, its object's name without the
/// word "Button"), a text field by its caption-like placeholder and what is typed in it.
/// </summary>
public static class AccessibleFocus
{
    public static AccessibleDescription? Describe(Selectable? control)
    {
        if (control == null) return null;
        if (control is InputField field)
        {
            string hint = field.Placeholder is Text { Content.Length: > 0 } placeholder ? placeholder.Content : Spoken(control.Name);
            return new AccessibleDescription(hint, AtSpiRole.Entry, field.Text);
        }
        var label = control.GameObject!.GetComponentInChildren<Text>();
        string name = label is { Content: { } content } && content.Trim().Length > 0 ? content.Trim() : Spoken(control.Name);
        return new AccessibleDescription(name, AtSpiRole.PushButton);
    }

    // "Back Button" → "Back": the object's name is all a picture button has.
    private static string Spoken(string objectName) =>
        objectName.EndsWith(" Button", StringComparison.Ordinal) ? objectName[..^" Button".Length] : objectName;

    /// <summary>The control that has the keyboard focus now, or null.</summary>
    public static Selectable? Current => EventSystem.Current.KeyboardFocus;
}
