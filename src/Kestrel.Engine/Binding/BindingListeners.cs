using System.Collections;
using System.Reflection;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Counts the listeners still attached to a context: every bindable value, list and map reachable through its public
/// members, down through nested contexts and lists of item contexts. A closed window's context must count none.
/// </summary>
internal static class BindingListeners
{
    public static int Count(object context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return Walk(context, new Seen());
    }

    // The objects walked so far, and the getters that failed (each is logged once per count, however many objects
    // of its type the walk meets).
    private sealed class Seen
    {
        public readonly HashSet<object> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<PropertyInfo> FailedGetters = [];
    }

    private static int Walk(object? value, Seen seen)
    {
        if (value is null || value is string || value.GetType().IsValueType || !seen.Objects.Add(value))
            return 0;
        var count = value is IListenerCounted counted ? counted.ListenerCount : 0;
        if (value is IBindableProperty property)
            return count + Walk(property.Value, seen);
        if (value is IEnumerable items and (INotifyCollectionChangedMarker or IBindableDictionary))
        {
            foreach (var item in items)
                count += item is DictionaryEntry entry ? Walk(entry.Value, seen) : Walk(Entry(item), seen);
            return count;
        }
        if (value is not BindingContext)
            return count;
        foreach (var member in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member.GetIndexParameters().Length == 0 && member.GetMethod is { IsPublic: true } && Observable(member.PropertyType))
                count += Walk(Read(member, value, seen), seen);
        }
        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (Observable(field.FieldType))
                count += Walk(field.GetValue(value), seen);
        }
        return count;
    }

    private static bool Observable(Type type) =>
        typeof(IListenerCounted).IsAssignableFrom(type) || typeof(BindingContext).IsAssignableFrom(type) || type == typeof(object);

    // A map's entries are key-value pairs: only the value can hold more contexts.
    private static object? Entry(object? item)
    {
        if (item is null)
            return null;
        var type = item.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            return type.GetProperty("Value")!.GetValue(item);
        return item;
    }

    private static object? Read(PropertyInfo member, object target, Seen seen)
    {
        try
        {
            return member.GetValue(target);
        }
        catch (TargetInvocationException e)
        {
            // Nothing below the getter is counted: say so, or a listener left there would go unseen.
            if (seen.FailedGetters.Add(member))
                Log.Error($"{target.GetType().Name}.{member.Name} failed while its listeners were counted: {e.InnerException ?? e}");
            return null;
        }
    }
}

/// <summary>An observable of the binding framework that can tell how many listeners it has.</summary>
internal interface IListenerCounted
{
    int ListenerCount { get; }
}

/// <summary>Marks the observable lists of the framework for <see cref="BindingListeners"/>.</summary>
internal interface INotifyCollectionChangedMarker
{
}
