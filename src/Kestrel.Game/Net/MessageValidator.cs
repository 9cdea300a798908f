/*
 * Turns a message type into a tree of typed checks, then walks a decoded message through it and
 * throws at the first undefined enumeration value. Validate reads Checks<T>.Instance, whose
 * initializer runs BuildMessageCheck; that asks BuildValueCheck for a check per member type, and
 * nested messages bring in the checks of their own Checks<T>. While building, null means nothing
 * to check, and such branches are left out of the tree. MessageCodec calls Validate outside its
 * own try block, so the exception reaches the caller with the member's name intact.
 */
using System.Linq.Expressions;
using System.Reflection;
using ProtoBuf;

namespace Kestrel.Net;

/// <summary>
/// Rejects decoded messages that carry enumeration values outside their declared values.
/// The serializer passes such numbers through; the protocol treats them as a broken body.
/// The checks of each message type are built once by reflection and then run without allocating.
/// </summary>
internal static class MessageValidator
{
    /// <summary>Throws <see cref="InvalidDataException"/> when any enumeration inside the message is undefined.</summary>
    public static void Validate<T>(T message) where T : class => Checks<T>.Instance?.Run(message);

    private static class Checks<T> where T : class
    {
        /// <summary>
        /// The runtime runs this initializer once per message type, even when threads race for it.
        /// Null means Validate returns without looking at the message.
        /// </summary>
        public static readonly ValueCheck<T>? Instance = (ValueCheck<T>?)BuildMessageCheck(typeof(T));
    }

    private abstract class ValueCheck<TValue>
    {
        public abstract void Run(TValue value);
    }

    private static object? BuildMessageCheck(Type messageType)
    {
        var members = new List<object>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var member in messageType.GetProperties(flags).Cast<MemberInfo>().Concat(messageType.GetFields(flags)))
        {
            // Members without the attribute get no check, even if they hold an enumeration.
            if (member.GetCustomAttribute<ProtoMemberAttribute>() is null)
                continue;
            var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            var check = BuildValueCheck(memberType, messageType.Name + "." + member.Name);
            if (check is null)
                continue;
            var owner = Expression.Parameter(messageType, "m");
            // A compiled, typed getter returns the enumeration unboxed; reading through reflection
            // would allocate on each message.
            var getter = Expression.Lambda(Expression.MakeMemberAccess(owner, member), owner).Compile();
            var memberCheckType = typeof(MemberCheck<,>).MakeGenericType(messageType, memberType);
            members.Add(Activator.CreateInstance(memberCheckType, getter, check)!);
        }
        if (members.Count == 0)
            return null;
        var messageCheckType = typeof(MessageCheck<>).MakeGenericType(messageType);
        // The element type must be exactly ValueCheck of this message type, or the reflective
        // constructor call finds no match.
        var array = Array.CreateInstance(typeof(ValueCheck<>).MakeGenericType(messageType), members.Count);
        for (int i = 0; i < members.Count; i++)
            array.SetValue(members[i], i);
        // The variable's static type is Array, so it is passed as one argument; as object[] it
        // would be spread into one argument per member.
        return Activator.CreateInstance(messageCheckType, array);
    }

    private static object? BuildValueCheck(Type type, string where)
    {
        if (type.IsEnum)
            return Activator.CreateInstance(typeof(EnumCheck<>).MakeGenericType(type), where);
        if (Nullable.GetUnderlyingType(type) is { IsEnum: true } underlying)
            return Activator.CreateInstance(typeof(NullableEnumCheck<>).MakeGenericType(underlying), where);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var inner = BuildValueCheck(element, where);
            return inner is null ? null : Activator.CreateInstance(typeof(ListCheck<>).MakeGenericType(element), inner);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            // A bad key is reported as "Order.States key", a bad value as plain "Order.States".
            var keyCheck = BuildValueCheck(args[0], where + " key");
            var valueCheck = BuildValueCheck(args[1], where);
            if (keyCheck is null && valueCheck is null)
                return null;
            // Either check may be null here, but not both; MapCheck skips the missing one.
            return Activator.CreateInstance(typeof(MapCheck<,>).MakeGenericType(args), keyCheck, valueCheck);
        }
        if (type.IsClass && type.GetCustomAttribute<ProtoContractAttribute>() is not null)
        {
            // Reuse the cached checks of the nested message type.
            var cached = typeof(Checks<>).MakeGenericType(type).GetField(nameof(Checks<object>.Instance))!.GetValue(null);
            // Reading the field runs the nested type's initializer if needed. Errors inside it
            // name the nested type and member, not the path from the outer message.
            return cached;
        }
        return null;
    }

    private sealed class MessageCheck<T>(ValueCheck<T>[] members) : ValueCheck<T> where T : class
    {
        public override void Run(T value)
        {
            // Reached for a nested message that was absent from the body; the getters below would
            // fail on null.
            if (value is null)
                return;
            foreach (var member in members)
                member.Run(value);
        }
    }

    private sealed class MemberCheck<T, TMember>(Func<T, TMember> getter, ValueCheck<TMember> check) : ValueCheck<T>
    {
        public override void Run(T value) => check.Run(getter(value));
    }

    private sealed class EnumCheck<TEnum>(string where) : ValueCheck<TEnum> where TEnum : struct, Enum
    {
        public override void Run(TEnum value)
        {
            // IsDefined accepts declared values only: with 0 and 1 declared, 7 throws, and so does
            // an unnamed combination of flags. An absent field left at 0 passes only if 0 is
            // declared.
            if (!Enum.IsDefined(value))
                throw new InvalidDataException($"{where}: {value} is not a value of {typeof(TEnum).Name}");
        }
    }

    private sealed class NullableEnumCheck<TEnum>(string where) : ValueCheck<TEnum?> where TEnum : struct, Enum
    {
        private readonly EnumCheck<TEnum> _inner = new(where);

        public override void Run(TEnum? value)
        {
            if (value.HasValue)
                _inner.Run(value.Value);
        }
    }

    private sealed class ListCheck<TElement>(ValueCheck<TElement> element) : ValueCheck<List<TElement>?>
    {
        public override void Run(List<TElement>? value)
        {
            if (value is null)
                return;
            foreach (var item in value)
                element.Run(item);
        }
    }

    private sealed class MapCheck<TKey, TValue>(ValueCheck<TKey>? key, ValueCheck<TValue>? value)
        : ValueCheck<Dictionary<TKey, TValue>?> where TKey : notnull
    {
        public override void Run(Dictionary<TKey, TValue>? map)
        {
            if (map is null)
                return;
            foreach (var pair in map)
            {
                key?.Run(pair.Key);
                value?.Run(pair.Value);
            }
        }
    }
}
