namespace Quorvi.Cloud;

/// <summary>Markers that a write carries instead of a value; the backend replaces them at commit.</summary>
public sealed class FieldValue
{
    private readonly string name;

    private FieldValue(string name, FieldTransform transform = FieldTransform.None, IReadOnlyList<object?>? elements = null)
    {
        this.name = name;
        Transform = transform;
        Elements = elements ?? [];
    }

    /// <summary>Replaced by the backend's own time of the commit.</summary>
    public static FieldValue ServerTimestamp { get; } = new("ServerTimestamp");

    /// <summary>In an update: removes the field.</summary>
    public static FieldValue Delete { get; } = new("Delete");

    /// <summary>Which list transform this marker is (None for the timestamp and delete markers).</summary>
    public FieldTransform Transform { get; }

    /// <summary>The elements a list transform adds or removes, as document values.</summary>
    public IReadOnlyList<object?> Elements { get; }

    /// <summary>
    /// At commit, appends to the stored list each element it does not hold yet, in order. A missing
    /// field counts as an empty list; a field that is not a list is replaced by the elements.
    /// Applied by the backend on the document as it is then, so concurrent writers never drop each other's elements.
    /// </summary>
    public static FieldValue ArrayUnion(params object?[] elements) => Transformation(FieldTransform.ArrayUnion, elements);

    /// <summary>
    /// At commit, removes every element equal to one of these from the stored list. A missing
    /// field, or one that is not a list, becomes an empty list.
    /// </summary>
    public static FieldValue ArrayRemove(params object?[] elements) => Transformation(FieldTransform.ArrayRemove, elements);

    /// <summary>A list transform of elements already held as document values (read off the wire).</summary>
    internal static FieldValue Transformation(FieldTransform transform, IReadOnlyList<object?> elements)
    {
        ArgumentNullException.ThrowIfNull(elements);
        var values = new List<object?>(elements.Count);
        for (int i = 0; i < elements.Count; i++)
        {
            object? element = elements[i];
            if (element is FieldValue)
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"{element} cannot be an element of {transform}.");
            }

            values.Add(DocumentFields.ToValue(element));
        }

        return new FieldValue(transform.ToString(), transform, values);
    }

    /// <summary>The list a transform leaves where <paramref name="current"/> was stored.</summary>
    internal List<object?> ApplyTo(object? current)
    {
        var result = current is IReadOnlyList<object?> list ? new List<object?>(list) : [];
        switch (Transform)
        {
            case FieldTransform.ArrayUnion:
                foreach (object? element in Elements)
                {
                    if (!result.Exists(e => DocumentValues.Equal(e, element)))
                    {
                        result.Add(DocumentSnapshot.DeepCopy(element));
                    }
                }

                break;
            case FieldTransform.ArrayRemove:
                result.RemoveAll(e => Elements.Any(element => DocumentValues.Equal(e, element)));
                break;
            default:
                throw new InvalidOperationException($"{this} is not a list transform.");
        }

        return result;
    }

    public override string ToString() => "FieldValue." + name;
}

/// <summary>The list transforms a <see cref="FieldValue"/> can stand for.</summary>
public enum FieldTransform
{
    None,
    ArrayUnion,
    ArrayRemove,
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
