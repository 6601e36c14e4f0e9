namespace Quorvi.Cloud;

/// <summary>Markers that a write carries instead of a value; the backend replaces them at commit.</summary>
public sealed class FieldValue
{
    private readonly string name;

    private FieldValue(string name)
    {
        this.name = name;
    }

    /// <summary>Replaced by the backend's own time of the commit.</summary>
    public static FieldValue ServerTimestamp { get; } = new("ServerTimestamp");

    /// <summary>In an update: removes the field.</summary>
    public static FieldValue Delete { get; } = new("Delete");

    public override string ToString() => "FieldValue." + name;
}

/// <summary>
/// Attribute for a field or property of a record converted to or from a document: gives the
/// document field another name than the member's own.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class CloudFieldAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Attribute for a member that is never stored in or read from a document.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CloudIgnoreAttribute : Attribute
{
}
