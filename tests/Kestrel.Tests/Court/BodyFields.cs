/*
 * Reads, compares and overwrites the fields of a physics body through reflection, so that a test
 * covers a newly added field without being edited. StateFields decides what counts as state;
 * Values turns it into a name-to-value snapshot, AssertSameState checks a body against such a
 * snapshot, and Scramble changes the body in between.
 */
using System.Reflection;
using Kestrel.Court;

namespace Kestrel.Tests.Court;

/// <summary>Every instance field of a body, from its own class up to <see cref="Physics"/>; event subscriber lists apart.</summary>
internal static class BodyFields
{
    public static IEnumerable<FieldInfo> StateFields(Type type)
    {
        // GetFields on a derived type leaves out the private fields of its base types, so each
        // level is asked in turn. DeclaredOnly keeps an inherited field from being returned twice.
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType))
                    yield return f;
            }
        }
    }

    /// <summary>
    /// The declaring type is part of the key because a base and a derived class may each have a
    /// private field of the same name; ToDictionary throws on a duplicate key. Values are not
    /// cloned, so a reference field still points at the live object.
    /// </summary>
    public static Dictionary<string, object?> Values(Physics body)
        => StateFields(body.GetType()).ToDictionary(f => f.DeclaringType!.Name + "." + f.Name, f => f.GetValue(body));

    public static void AssertSameState(Dictionary<string, object?> expected, Physics body)
    {
        Dictionary<string, object?> actual = Values(body);
        // Comparing the names first makes a body of another type fail here, not with a missing key
        // in the loop below.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach ((string name, object? value) in expected)
            Assert.True(Equals(value, actual[name]), $"{name}: expected {value}, got {actual[name]}");
    }

    /// <summary>Writes a distinct value into every state field it knows how to fill.</summary>
    public static void Scramble(Physics body, int seed)
    {
        var random = new System.Random(seed);
        foreach (FieldInfo f in StateFields(body.GetType()))
        {
            object? boxed = f.GetValue(body);
            f.SetValue(body, Distinct(f.FieldType, boxed, random));
        }
    }

    private static object? Distinct(Type type, object? current, System.Random random)
    {
        // Must come before the general struct branch, which would otherwise fill the number's
        // inner fields one by one, without this raw range.
        if (type == typeof(FixedPoint))
            return FixedPoint.FromRaw(random.NextInt64(-(1L << 40), 1L << 40));
        if (type == typeof(int))
            return random.Next(1, 1000);
        if (type == typeof(bool))
            return !(bool)current!;
        if (type == typeof(float))
            return (float)random.NextDouble() + 1f;
        if (type.IsEnum)
        {
            Array values = Enum.GetValues(type);
            // Takes the next enum value and wraps at the end: with three values, index 2 gives (2
            // + 1) % 3 = 0. An undefined value has index -1 and so becomes the first.
            return values.GetValue((Array.IndexOf(values, current) + 1) % values.Length);
        }
        if (type.IsValueType)
        {
            // The struct stays boxed as object, so each SetValue below changes this same box; a
            // typed local would be boxed anew for each call and lose the writes.
            object copy = current ?? Activator.CreateInstance(type)!;
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, Distinct(f.FieldType, f.GetValue(copy), random));
            return copy;
        }
        // References are copied as references: a fresh object is enough to tell them apart.
        return type.IsArray ? Array.CreateInstance(type.GetElementType()!, 1)
            : type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : current;
    }
}
