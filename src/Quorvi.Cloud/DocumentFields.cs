using System.Collections;

namespace Quorvi.Cloud;

/// <summary>
/// Turns what callers hand to a write into document fields. Document values are, and only
/// are: null, <see cref="bool"/>, <see cref="long"/> (every integer type), <see cref="double"/>
/// (float and double), <see cref="string"/>, timestamps as UTC <see cref="DateTime"/>
/// (DateTimeOffset accepted), arrays (any enumerable) and maps (dictionaries with string keys,
/// and records or classes, whose public fields and properties become map entries by name).
/// Enums are stored as their integer value. Anything else (decimal, char, byte arrays...) is
/// refused with <see cref="ErrorKind.InvalidArgument"/> rather than guessed at.
/// </summary>
public static class DocumentFields
{
    /// <summary>Deepest nesting of maps and arrays a document may hold.</summary>
    public const int MaxDepth = 20;

    /// <summary>The fields of a dictionary or a record, as a document holds them.</summary>
    public static Dictionary<string, object?> From(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Normalize(data, "", 0, allowMarkers: false) is Dictionary<string, object?> map)
        {
            return map;
        }

        throw new CloudException(ErrorKind.InvalidArgument, $"A {TypeName(data)} cannot be stored as a document; pass a dictionary, a record or a class.");
    }

    /// <summary>Like <see cref="From"/>, keeping <see cref="FieldValue"/> markers for the commit to replace.</summary>
    internal static Dictionary<string, object?> ForWrite(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Normalize(data, "", 0, allowMarkers: true) is Dictionary<string, object?> map)
        {
            return map;
        }

        throw new CloudException(ErrorKind.InvalidArgument, $"A {TypeName(data)} cannot be stored as a document; pass a dictionary, a record or a class.");
    }

    /// <summary>One value as a document holds it (see the class summary for what is accepted).</summary>
    public static object? ToValue(object? value) => Normalize(value, "", 0, allowMarkers: false);

    /// <summary>An update's value for <paramref name="path"/>, which lies <paramref name="pathDepth"/> levels down in the document.</summary>
    internal static object? ToWriteValue(object? value, string path, int pathDepth) => Normalize(value, path, 0, allowMarkers: true, MaxDepth - pathDepth);

    internal static void ValidateFieldName(string name, string path)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Field names must not be empty{At(path)}.");
        }

        try
        {
            if (DocumentPath.StrictUtf8.GetByteCount(name) > DocumentPath.MaxSegmentBytes)
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"Field name{At(path)} is longer than {DocumentPath.MaxSegmentBytes} UTF-8 bytes.");
            }
        }
        catch (System.Text.EncoderFallbackException)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Field name{At(path)} is not valid Unicode text.");
        }
    }

    private static object? Normalize(object? value, string path, int depth, bool allowMarkers, int maxDepth = MaxDepth)
    {
        if (depth > maxDepth)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"Value{At(path)} is nested deeper than {MaxDepth} levels.");
        }

        switch (value)
        {
            case null:
                return null;
            case bool b:
                return b;
            case string s:
                return s;
            case long l:
                return l;
            case int i:
                return (long)i;
            case short sh:
                return (long)sh;
            case sbyte sb:
                return (long)sb;
            case byte by:
                return (long)by;
            case ushort us:
                return (long)us;
            case uint ui:
                return (long)ui;
            case ulong ul:
                if (ul > long.MaxValue)
                {
                    throw new CloudException(ErrorKind.InvalidArgument, $"Value {ul}{At(path)} is too large for a 64-bit integer.");
                }

                return (long)ul;
            case double d:
                return d;
            case float f:
                return (double)f;
            case DateTime dt:
                return dt.Kind == DateTimeKind.Local ? dt.ToUniversalTime() : DateTime.SpecifyKind(dt, DateTimeKind.Utc);
            case DateTimeOffset dto:
                return dto.UtcDateTime;
            case Enum e:
                return Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
            case FieldValue marker:
                if (!allowMarkers)
                {
                    throw new CloudException(ErrorKind.InvalidArgument, $"{marker}{At(path)} is only allowed in writes.");
                }

                if (depth > 1 && ReferenceEquals(marker, FieldValue.Delete))
                {
                    throw new CloudException(ErrorKind.InvalidArgument, $"{marker}{At(path)} is only allowed as an update's top-level value.");
                }

                if (marker.Transform != FieldTransform.None)
                {
                    // The elements land as a list in this place: held to the depth it leaves them.
                    Normalize(marker.Elements, path, depth, allowMarkers: false, maxDepth);
                }

                return marker;
            case decimal or char or byte[] or Guid or TimeSpan:
                throw new CloudException(ErrorKind.InvalidArgument, $"A {TypeName(value)}{At(path)} cannot be stored; convert it to a string, integer or double.");
            case IDictionary dictionary:
                return NormalizeDictionary(dictionary, path, depth, allowMarkers, maxDepth);
            case IEnumerable sequence:
                var list = sequence is ICollection collection ? new List<object?>(collection.Count) : new List<object?>();
                int index = 0;
                foreach (object? item in sequence)
                {
                    if (item is FieldValue)
                    {
                        throw new CloudException(ErrorKind.InvalidArgument, $"{item}{At(path + "[" + index + "]")} cannot be an array element.");
                    }

                    // An element's path is built only where it may be needed, for a value that is not yet a document value.
                    list.Add(depth < maxDepth && IsPlain(item) ? item : Normalize(item, path + "[" + index + "]", depth + 1, allowMarkers, maxDepth));
                    index++;
                }

                return list;
        }

        Type type = value.GetType();
        if (type.IsPrimitive || type.IsPointer)
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"A {TypeName(value)}{At(path)} cannot be stored.");
        }

        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (RecordMember member in RecordShape.Of(type).Members)
        {
            if (member.CanRead)
            {
                object? item = member.Get(value);
                map[member.FieldName] = depth < maxDepth && IsPlain(item) ? item : Normalize(item, Join(path, member.FieldName), depth + 1, allowMarkers, maxDepth);
            }
        }

        return map;
    }

    private static Dictionary<string, object?> NormalizeDictionary(IDictionary dictionary, string path, int depth, bool allowMarkers, int maxDepth)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Key is not string key)
            {
                throw new CloudException(ErrorKind.InvalidArgument, $"Map keys must be strings{At(path)}; found a {TypeName(entry.Key)}.");
            }

            ValidateFieldName(key, path);
            map[key] = Normalize(entry.Value, Join(path, key), depth + 1, allowMarkers, maxDepth);
        }

        return map;
    }

    /// <summary>A value that <see cref="Normalize"/> keeps as it is at any depth it may reach.</summary>
    private static bool IsPlain(object? value) => value is null or string or bool or long or double;

    internal static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string At(string path) => path.Length == 0 ? "" : $" at \"{path}\"";

    internal static string TypeName(object? value) => value?.GetType().Name ?? "null";

    /// <summary>The document type name of a stored value, for error messages.</summary>
    internal static string KindName(object? value) => value switch
    {
        null => "null",
        bool => "boolean",
        long => "integer",
        double => "double",
        string => "string",
        DateTime => "timestamp",
        IReadOnlyList<object?> => "array",
        IReadOnlyDictionary<string, object?> => "map",
        _ => value.GetType().Name,
    };
}
