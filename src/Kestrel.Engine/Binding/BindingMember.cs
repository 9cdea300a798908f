using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine.Binding;

/// <summary>
/// A public instance member that a path segment names, found once per type and name: a bindable member of that name,
/// else a bindable member of that name with "Property" after it (the holder behind a plain read-write property),
/// else a plain readable member, whose value is read as it is at resolution and never observed.
/// </summary>
internal sealed class BindingMember
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type Type, string Name), BindingMember?> Cache = new();

    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    private BindingMember(MemberInfo member, bool isBindable)
    {
        _property = member as PropertyInfo;
        _field = member as FieldInfo;
        IsBindable = isBindable;
    }

    /// <summary>The member's declared type.</summary>
    public Type DeclaredType => _property?.PropertyType ?? _field!.FieldType;

    /// <summary>True when the member holds an <see cref="IBindableProperty"/> to observe.</summary>
    public bool IsBindable { get; }

    public static BindingMember? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key => Lookup(key.Type, key.Name));

    /// <summary>The member's value on <paramref name="target"/>; a getter that throws is logged and reads as absent.</summary>
    public object? Read(object target)
    {
        try
        {
            return _property is not null ? _property.GetValue(target) : _field!.GetValue(target);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
            return null;
        }
    }

    private static BindingMember? Lookup(Type type, string name)
    {
        var member = FindMember(type, name);
        if (member is not null && IsBindableType(member))
            return new BindingMember(member, isBindable: true);
        var holder = FindMember(type, name + "Property");
        if (holder is not null && IsBindableType(holder))
            return new BindingMember(holder, isBindable: true);
        return member is null ? null : new BindingMember(member, isBindable: false);
    }

    // The most derived declaration wins, so a member hidden with "new" never makes the lookup ambiguous.
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var property = FindDeclaredProperty(t, name);
            if (property is not null && property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                return property;
            var field = t.GetField(name, Flags);
            if (field is not null)
                return field;
        }
        return null;
    }

    private static PropertyInfo? FindDeclaredProperty(Type type, string name)
    {
        try
        {
            return type.GetProperty(name, Flags);
        }
        catch (AmbiguousMatchException)
        {
            // Only indexers share a name within one type; a path cannot name them.
            return null;
        }
    }

    private static bool IsBindableType(MemberInfo member)
    {
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        return typeof(IBindableProperty).IsAssignableFrom(type);
    }
}
