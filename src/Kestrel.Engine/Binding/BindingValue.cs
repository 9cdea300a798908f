using System.Globalization;

namespace Kestrel.Engine.Binding;

/// <summary>
/// How bound values compare and convert. Two values are equal when they are the same object (or both absent),
/// or when the second converts to the type of the first and then equals it. Conversions are culture-invariant.
/// </summary>
public static class BindingValue
{
    /// <summary>The value equality of bindings; asymmetric: <paramref name="second"/> is converted to the type of <paramref name="first"/>.</summary>
    public static bool AreEqual(object? first, object? second)
    {
        if (ReferenceEquals(first, second))
            return true;
        if (first is null || second is null)
            return false;
        return TryConvert(second, first.GetType(), out var converted) && first.Equals(converted);
    }

    /// <summary>Converts <paramref name="value"/> to <typeparamref name="T"/>; false when it cannot.</summary>
    public static bool TryConvert<T>(object? value, out T result)
    {
        if (value is T direct)
        {
            result = direct;
            return true;
        }
        if (!TryConvert(value, typeof(T), out var converted))
        {
            result = default!;
            return false;
        }
        result = converted is null ? default! : (T)converted;
        return true;
    }

    /// <summary>
    /// Converts <paramref name="value"/> to <paramref name="type"/>: an instance of the type as it is, an absent value to
    /// a type that can be absent, an enum from its name or number, any other convertible value (numbers, texts of digits,
    /// flags) through <see cref="Convert.ChangeType(object, Type, IFormatProvider)"/>. False when it cannot.
    /// </summary>
    public static bool TryConvert(object? value, Type type, out object? result)
    {
        ArgumentNullException.ThrowIfNull(type);
        result = null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null)
            return !type.IsValueType || target != type;
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (target.IsEnum)
            {
                if (value is string name)
                {
                    if (!Enum.TryParse(target, name, ignoreCase: false, out var parsed))
                        return false;
                    result = parsed;
                    return true;
                }
                if (value is not IConvertible)
                    return false;
                result = Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture));
                return true;
            }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            {
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            result = null;
        }
        return false;
    }
}
