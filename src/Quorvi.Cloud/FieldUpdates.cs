namespace Quorvi.Cloud;

/// <summary>Applies the writes of a commit to document bodies; shared by every backend so they agree.</summary>
public static class FieldUpdates
{
    /// <summary>Validates the field paths of an update and normalizes its values.</summary>
    public static Dictionary<string, object?> Normalize(IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Count == 0)
        {
            throw new CloudException(ErrorKind.InvalidArgument, "An update must name at least one field.");
        }

        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        var seen = new List<string[]>();
        foreach ((string fieldPath, object? value) in fields)
        {
            string[] parts = SplitPath(fieldPath);
            // Each path is compared with all earlier ones in both directions, since either may be
            // the parent. "a.b" with "a" is refused, because the result would depend on which was
            // applied first; "a.b" with "a.c" passes.
            foreach (string[] other in seen)
            {
                if (IsPrefix(other, parts) || IsPrefix(parts, other))
                {
                    throw new CloudException(ErrorKind.InvalidArgument, $"Update names \"{fieldPath}\" together with \"{string.Join('.', other)}\", which overlap.");
                }
            }

            seen.Add(parts);
            result[fieldPath] = DocumentFields.ToWriteValue(value, fieldPath, parts.Length);
        }

        return result;
    }

    /// <summary>
    /// The new body of a document for one write: <paramref name="current"/> is its stored body
    /// (null when missing), markers are replaced by <paramref name="commitTime"/>.
    /// Returns null for a delete.
    /// </summary>
    public static Dictionary<string, object?>? Apply(DocumentWrite write, Dictionary<string, object?>? current, DateTime commitTime) =>
        Apply(write, current, commitTime, currentIsOwned: false);

    /// <summary>
    /// As the public form; with <paramref name="currentIsOwned"/> an update changes <paramref name="current"/>
    /// itself instead of a copy, for a caller that parsed it for this write alone.
    /// </summary>
    internal static Dictionary<string, object?>? Apply(DocumentWrite write, Dictionary<string, object?>? current, DateTime commitTime, bool currentIsOwned)
    {
        switch (write.Kind)
        {
            case DocumentWriteKind.Delete:
                return null;
            case DocumentWriteKind.Create when current is not null:
                throw new CloudException(ErrorKind.AlreadyExists, $"Document {write.Path} already exists.");
            case DocumentWriteKind.Create:
            case DocumentWriteKind.Set:
                return (Dictionary<string, object?>)Resolve(write.Fields!, commitTime, write.Path)!;
            case DocumentWriteKind.Update when current is null:
                throw new CloudException(ErrorKind.NotFound, $"No document to update: {write.Path}.");
            case DocumentWriteKind.Update:
                Dictionary<string, object?> body = currentIsOwned ? current : (Dictionary<string, object?>)DocumentSnapshot.DeepCopy(current)!;
                foreach ((string fieldPath, object? value) in write.Fields!)
                {
                    string[] parts = SplitPath(fieldPath);
                    Dictionary<string, object?> target = body;
                    for (int i = 0; i < parts.Length - 1; i++)
                    {
                        if (target.TryGetValue(parts[i], out object? next) && next is Dictionary<string, object?> nested)
                        {
                            target = nested;
                        }
                        else if (ReferenceEquals(value, FieldValue.Delete))
                        {
                            target = null!;
                            break;
                        }
                        else
                        {
                            var created = new Dictionary<string, object?>(StringComparer.Ordinal);
                            target[parts[i]] = created;
                            target = created;
                        }
                    }

                    if (target is null)
                    {
                        continue;
                    }

                    if (ReferenceEquals(value, FieldValue.Delete))
                    {
                        target.Remove(parts[^1]);
                    }
                    else if (value is FieldValue { Transform: not FieldTransform.None } transform)
                    {
                        // Judged against the document as it is at this commit, not as the writer last saw it.
                        target[parts[^1]] = transform.ApplyTo(target.GetValueOrDefault(parts[^1]));
                    }
                    else
                    {
                        target[parts[^1]] = Resolve(value, commitTime, write.Path);
                    }
                }

                return body;
            default:
                throw new CloudException(ErrorKind.InvalidArgument, $"Unknown write kind {write.Kind}.");
        }
    }

    private static object? Resolve(object? value, DateTime commitTime, DocumentPath path) => value switch
    {
        FieldValue marker when ReferenceEquals(marker, FieldValue.ServerTimestamp) => commitTime,
        // Inside a value that replaces what was stored, a transform meets a missing field.
        FieldValue { Transform: not FieldTransform.None } transform => transform.ApplyTo(null),
        FieldValue marker => throw new CloudException(ErrorKind.InvalidArgument, $"{marker} is not allowed here (document {path})."),
        IReadOnlyDictionary<string, object?> map => map.ToDictionary(kv => kv.Key, kv => Resolve(kv.Value, commitTime, path), StringComparer.Ordinal),
        IReadOnlyList<object?> list => list.Select(item => Resolve(item, commitTime, path)).ToList(),
        _ => value,
    };

    private static string[] SplitPath(string fieldPath)
    {
        if (string.IsNullOrEmpty(fieldPath))
        {
            throw new CloudException(ErrorKind.InvalidArgument, "Field paths must not be empty.");
        }

        // Leading, trailing and doubled dots yield empty parts, which the loop below refuses:
        // "a..b" splits into "a", "" and "b".
        string[] parts = fieldPath.Split('.');

        // Deeper than a document may nest, the stored body could no longer be read or replaced.
        if (parts.Length > DocumentFields.MaxDepth)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Field path \"{Shorten(fieldPath)}\" has {parts.Length} parts; at most {DocumentFields.MaxDepth} are allowed.");
        }

        foreach (string part in parts)
        {
            if (part.Length == 0)
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"Field path \"{fieldPath}\" has an empty part.");
            }

            DocumentFields.ValidateFieldName(part, fieldPath);
        }

        return parts;
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>
    /// Compares whole parts, so "a" is a prefix of "a.b" but not of "ab", and equal paths count as
    /// prefixes too. The length test must come first, because slicing b beyond its end would throw.
    /// </summary>
    private static bool IsPrefix(string[] a, string[] b) =>
        a.Length <= b.Length && a.AsSpan().SequenceEqual(b.AsSpan(0, a.Length));
}
