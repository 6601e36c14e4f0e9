/*
 * Turns the loosely typed values of a stored document into the CLR type a caller asks for, or
 * throws an error that names the field's path. Convert settles null, enums and scalars itself,
 * then hands lists to ToList and maps to ToMap, which passes types that are not dictionaries on to
 * ToRecord. These call Convert again for nested values and extend the path at each level. ToList
 * and ToMap return null for a target type they cannot fill, and Convert turns that into a
 * mismatch. The state kept between calls is a concurrent cache of list factories.
 */
using System.Collections;
using System.Reflection;

namespace Quorvi.Cloud;

/// <summary>
/// Strict conversion from stored document values to CLR types: an integer field reads as any
/// integer type it fits in (and as a double), a double never silently becomes an integer, a
/// string never becomes a number, null reads only into reference and nullable types. A map reads
/// into a dictionary or a record by field name (missing fields keep the record's defaults,
/// unknown fields are ignored).
/// </summary>
public static class ValueConverter
{
    // List<T> for each element type met, made without reflection after the first time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<int, IList>> ListFactories = new();

    /// <summary>Converts a stored value; throws <see cref="CloudFieldException"/> naming <paramref name="path"/> when it does not fit.</summary>
    public static T Convert<T>(object? value, string path) => (T)Convert(value, typeof(T), path)!;

    /// <summary>
    /// The result is boxed as exactly the target type, so an Int32 target yields a boxed int and
    /// not the stored long; the cast in the generic overload unboxes and would fail on another
    /// numeric type.
    /// </summary>
    public static object? Convert(object? value, Type target, string path)
    {
        // Comes before the null check, so an object target takes null, lists and maps just as they
        // are stored, without a copy.
        if (target == typeof(object))
        {
            return value;
        }

        Type? underlying = Nullable.GetUnderlyingType(target);
        // Runtime types carry no annotations for nullable references, so null passes for a plain
        // string as well as for int?, and is refused for int.
        if (value is null)
        {
            if (!target.IsValueType || underlying is not null)
            {
                return null;
            }

            throw Mismatch(path, target, value);
        }

        // A boxed int? that has a value is simply a boxed int, so converting to the underlying
        // type serves both.
        if (underlying is not null)
        {
            target = underlying;
        }

        // Must precede the switch: GetTypeCode reports an enum's underlying integer type, and the
        // result would then be a boxed integer instead of the enum. Enums are read from numbers,
        // not from stored names.
        if (target.IsEnum)
        {
            if (value is long l)
            {
                return Enum.ToObject(target, l);
            }

            throw Mismatch(path, target, value);
        }

        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean:
                return value is bool ? value : throw Mismatch(path, target, value);
            case TypeCode.String:
                return value is string ? value : throw Mismatch(path, target, value);
            case TypeCode.Int64:
                return value is long ? value : throw Mismatch(path, target, value);
            case TypeCode.Int32:
                return Integer(value, path, target, int.MinValue, int.MaxValue, l => (int)l);
            case TypeCode.Int16:
                return Integer(value, path, target, short.MinValue, short.MaxValue, l => (short)l);
            case TypeCode.SByte:
                return Integer(value, path, target, sbyte.MinValue, sbyte.MaxValue, l => (sbyte)l);
            // The range is checked before the cast: 200 comes back as a boxed byte, while 300 is
            // above 255 and throws instead of wrapping to 44.
            case TypeCode.Byte:
                return Integer(value, path, target, byte.MinValue, byte.MaxValue, l => (byte)l);
            case TypeCode.UInt16:
                return Integer(value, path, target, ushort.MinValue, ushort.MaxValue, l => (ushort)l);
            case TypeCode.UInt32:
                return Integer(value, path, target, uint.MinValue, uint.MaxValue, l => (uint)l);
            // A stored integer is a long, so negative values are the ones that cannot fit.
            case TypeCode.UInt64:
                return Integer(value, path, target, 0, long.MaxValue, l => (ulong)l);
            case TypeCode.Double:
                return value switch
                {
                    double => value,
                    long l => (double)l,
                    _ => throw Mismatch(path, target, value),
                };
            case TypeCode.Single:
                return value switch
                {
                    double d => (float)d,
                    long l => (float)l,
                    _ => throw Mismatch(path, target, value),
                };
            case TypeCode.DateTime:
                return value is DateTime ? value : throw Mismatch(path, target, value);
        }

        // DateTimeOffset has no type code of its own, so it is handled after the switch. The clock
        // time is kept as it stands and given offset zero, that is, read as UTC.
        if (target == typeof(DateTimeOffset))
        {
            return value is DateTime dt ? new DateTimeOffset(dt, TimeSpan.Zero) : throw Mismatch(path, target, value);
        }

        if (value is IReadOnlyList<object?> list)
        {
            return ToList(list, target, path) ?? throw Mismatch(path, target, value);
        }

        if (value is IReadOnlyDictionary<string, object?> map)
        {
            return ToMap(map, target, path) ?? throw Mismatch(path, target, value);
        }

        throw Mismatch(path, target, value);
    }

    /// <summary>
    /// Fails in two ways: a value that is not a long is a mismatch of kind, while a long outside
    /// min to max gets a message with the number itself.
    /// </summary>
    private static object Integer(object value, string path, Type target, long min, long max, Func<long, object> cast)
    {
        if (value is not long l)
        {
            throw Mismatch(path, target, value);
        }

        if (l < min || l > max)
        {
            throw new CloudFieldException(path, $"Field \"{path}\" holds {l}, which does not fit in a {target.Name}.");
        }

        return cast(l);
    }

    /// <summary>
    /// Null means the target is not a supported list type, not that the list was empty; an empty
    /// list gives an empty array or List.
    /// </summary>
    private static object? ToList(IReadOnlyList<object?> list, Type target, string path)
    {
        Type? element = null;
        if (target.IsArray)
        {
            element = target.GetElementType()!;
            Array array = Array.CreateInstance(element, list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                object? item = list[i];
                // A null item reaches Convert unless the element type is object, so a null third
                // item of an int array "tags" is reported at "tags[2]".
                array.SetValue(Fits(item, element) ? item : Convert(item, element, path + "[" + i + "]"), i);
            }

            return array;
        }

        if (target.IsGenericType)
        {
            Type definition = target.GetGenericTypeDefinition();
            // List<T> implements each of these interfaces, so one concrete type serves them all;
            // other collections, such as HashSet<T>, end as a mismatch.
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
                || definition == typeof(IEnumerable<>) || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>))
            {
                element = target.GetGenericArguments()[0];
            }
        }
        else if (target == typeof(IList) || target == typeof(IEnumerable))
        {
            element = typeof(object);
        }

        if (element is null)
        {
            return null;
        }

        // Threads racing on a new element type may each build a factory; one is kept and they are
        // interchangeable.
        IList result = ListFactories.GetOrAdd(element, MakeListFactory)(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // The element's path is built only for a value that needs converting, where it may name a mismatch.
            object? item = list[i];
            result.Add(Fits(item, element) ? item : Convert(item, element, path + "[" + i + "]"));
        }

        return result;
    }

    /// <summary>Whether <see cref="Convert(object?, Type, string)"/> would return <paramref name="value"/> itself.</summary>
    private static bool Fits(object? value, Type target) =>
        target == typeof(object) || (value is not null && value.GetType() == target && value is string or long or bool or double or DateTime);

    /// <summary>
    /// The binding flags find NewList only while it stays private and static. The delegate may
    /// return IList because List&lt;T&gt; is a reference type that implements it.
    /// </summary>
    private static Func<int, IList> MakeListFactory(Type element) =>
        typeof(ValueConverter).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(element).CreateDelegate<Func<int, IList>>();

    private static List<T> NewList<T>(int capacity) => new(capacity);

    /// <summary>
    /// Tries a string-keyed dictionary first, then a record; null again tells Convert that the
    /// target is unsuitable.
    /// </summary>
    private static object? ToMap(IReadOnlyDictionary<string, object?> map, Type target, string path)
    {
        if (target.IsGenericType)
        {
            Type definition = target.GetGenericTypeDefinition();
            if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
            {
                Type[] args = target.GetGenericArguments();
                if (args[0] != typeof(string))
                {
                    return null;
                }

                var result = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                foreach ((string key, object? item) in map)
                {
                    result[key] = Convert(item, args[1], DocumentFields.Join(path, key));
                }

                return result;
            }
        }

        // Keeps collections and types that cannot be instantiated out of ToRecord, where unknown
        // fields are ignored and a wrong target could pass unnoticed.
        if (target.IsPrimitive || target.IsInterface || target.IsAbstract || typeof(IEnumerable).IsAssignableFrom(target))
        {
            return null;
        }

        return ToRecord(map, target, path);
    }

    internal static object ToRecord(IReadOnlyDictionary<string, object?> map, Type target, string path)
    {
        RecordShape shape = RecordShape.Of(target);
        object instance;
        // Names of fields already passed to the constructor, so the member loop does not set them
        // a second time; stays null when there are none.
        HashSet<string>? bound = null;
        if (shape.Constructor is null)
        {
            instance = Activator.CreateInstance(target)
                ?? throw new CloudFieldException(path, $"Cannot create a {target.Name}.");
        }
        else
        {
            var args = new object?[shape.Parameters.Length];
            for (int i = 0; i < args.Length; i++)
            {
                (string fieldName, Type type, ParameterInfo parameter) = shape.Parameters[i];
                // A missing field and a stored null differ: for a parameter "int Count = 5", a
                // missing field gives 5, while a stored null goes to Convert and throws.
                if (map.TryGetValue(fieldName, out object? item))
                {
                    args[i] = Convert(item, type, DocumentFields.Join(path, fieldName));
                    (bound ??= new HashSet<string>(StringComparer.Ordinal)).Add(fieldName);
                }
                else
                {
                    // Without a declared default, a value type gets its zero value and a reference
                    // type gets null.
                    args[i] = parameter.HasDefaultValue ? parameter.DefaultValue : type.IsValueType ? Activator.CreateInstance(type) : null;
                }
            }

            instance = shape.Constructor.Invoke(args);
        }

        foreach (RecordMember member in shape.Members)
        {
            // A member whose field is absent is left untouched, so whatever the constructor or an
            // initializer gave it remains.
            if (member.CanWrite && bound?.Contains(member.FieldName) != true && map.TryGetValue(member.FieldName, out object? item))
            {
                member.Set(instance, Fits(item, member.Type) ? item : Convert(item, member.Type, DocumentFields.Join(path, member.FieldName)));
            }
        }

        return instance;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Mismatch(...)"
    /// inside conditional and switch expressions.
    /// </summary>
    private static CloudFieldException Mismatch(string path, Type target, object? value) =>
        new(path, $"Field \"{path}\" holds a {DocumentFields.KindName(value)}, which cannot be read as {TargetName(target)}.");

    /// <summary>
    /// An enum has its underlying type's code, so an enum Color is described as "an integer
    /// (Color)", which matches how it is read.
    /// </summary>
    private static string TargetName(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Boolean => "a boolean",
        TypeCode.String => "a string",
        TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 or TypeCode.SByte or TypeCode.Byte
            or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => "an integer (" + t.Name + ")",
        TypeCode.Double or TypeCode.Single => "a number (" + t.Name + ")",
        TypeCode.DateTime => "a timestamp",
        _ => "a " + t.Name,
    };
}
