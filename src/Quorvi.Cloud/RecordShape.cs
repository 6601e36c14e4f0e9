/*
 * Works out by reflection how a type's public instance fields and properties map to document field
 * names. RecordShape.Of is the way in: it builds a shape on first request and keeps it in a
 * process-wide cache, since the result depends only on the type. Each member is wrapped in a
 * RecordMember, which hides whether a field or a property lies beneath. Types without a public
 * parameterless constructor also get a constructor whose parameters are tied to the members' field
 * names.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvi.Cloud;

internal sealed class RecordMember
{
    /// <summary>
    /// Exactly one of these two is set, by whichever constructor ran; Get and Set rely on that when
    /// they fall through to property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public RecordMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        FieldName = field.GetCustomAttribute<CloudFieldAttribute>()?.Name ?? field.Name;
        Type = field.FieldType;
        CanRead = true;
        // A readonly field counts as not writable, so its value has to come through a constructor.
        CanWrite = !field.IsInitOnly;
    }

    public RecordMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        FieldName = property.GetCustomAttribute<CloudFieldAttribute>()?.Name ?? property.Name;
        Type = property.PropertyType;
        CanRead = property.GetMethod is { IsPublic: true };
        // An init accessor is a public SetMethod too, so init-only properties count as writable.
        CanWrite = property.SetMethod is { IsPublic: true };
    }

    public string Name { get; }

    public string FieldName { get; }

    public Type Type { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>
    /// For a struct, target must be the boxed instance that is kept, because reflection changes the
    /// box and not the variable it was copied from.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field is not null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }
}

/// <summary>How a record or class maps onto document fields: its public fields and properties by name.</summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Cache = new();

    private RecordShape(Type type)
    {
        Type = type;
        var members = new List<RecordMember>();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<CloudIgnoreAttribute>() is null)
            {
                members.Add(new RecordMember(f));
            }
        }

        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<CloudIgnoreAttribute>() is null
                && !(p.Name == "EqualityContract" && p.PropertyType == typeof(Type)))
            {
                members.Add(new RecordMember(p));
            }
        }

        Members = members;
        ByFieldName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (RecordMember m in members)
        {
            // When two members claim one field name the first wins, and fields come before
            // properties; Members still lists both.
            ByFieldName.TryAdd(m.FieldName, m);
        }

        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
        {
            // The longest public constructor is taken; with no public one, Constructor stays null
            // and Parameters empty.
            Constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
            if (Constructor is not null)
            {
                Parameters = Constructor.GetParameters().Select(p => MatchParameter(p, members)).ToArray();
            }
        }
    }

    public Type Type { get; }

    public IReadOnlyList<RecordMember> Members { get; }

    public Dictionary<string, RecordMember> ByFieldName { get; }

    /// <summary>Set when the type has no parameterless constructor (positional records).</summary>
    public ConstructorInfo? Constructor { get; }

    /// <summary>For each constructor parameter: its document field name and type.</summary>
    public (string FieldName, Type Type, ParameterInfo Parameter)[] Parameters { get; } = [];

    public static RecordShape Of(Type type) => Cache.GetOrAdd(type, t => new RecordShape(t));

    private static (string, Type, ParameterInfo) MatchParameter(ParameterInfo p, List<RecordMember> members)
    {
        string? explicitName = p.GetCustomAttribute<CloudFieldAttribute>()?.Name;
        if (explicitName is not null)
        {
            return (explicitName, p.ParameterType, p);
        }

        // An exact name match goes before one ignoring case. With a property Name mapped to "n", a
        // parameter called name finds no exact match, then matches Name and yields "n". A
        // parameter without any match uses its own name.
        RecordMember? member = members.FirstOrDefault(m => string.Equals(m.Name, p.Name, StringComparison.Ordinal))
            ?? members.FirstOrDefault(m => string.Equals(m.Name, p.Name, StringComparison.OrdinalIgnoreCase));
        return (member?.FieldName ?? p.Name!, p.ParameterType, p);
    }
}
