/*
 * Finds the message classes by reflection and sends each through MessageCodec, so a newly added
 * class is covered without a new test. Fill builds an object whose values derive from a seed,
 * Encode and Decode call the generic codec methods for a type known only at run time, and
 * AssertSame walks both objects and names the path of the first difference. The metadata lock test
 * reuses the same helpers while other threads hold the serializer's locks. Members decides which
 * properties and fields take part, for filling and comparing alike.
 */
using System.Collections;
using System.Reflection;
using Kestrel.Net;
using ProtoBuf;
using ProtoBuf.Meta;
using Protocol;

namespace Kestrel.Tests.Protocol;

/// <summary>
/// Every message class, filled with a distinct non-default value in every field, survives an encode
/// and decode unchanged; a field without a tag or with a type the serializer mangles shows up here. None of them
/// waits on the serializer's metadata lock to do so.
/// </summary>
public sealed class MessageRoundTripTests
{
    // Kept by the client only; never on the wire.
    private static readonly HashSet<string> LocalOnly = ["EquipmentInventoryMessage.ExpireTime"];

    /// <summary>
    /// Passes full names rather than Type objects; the theories turn each name back into a type
    /// through the assembly that holds OpCode.
    /// </summary>
    public static TheoryData<string> MessageTypes()
    {
        var data = new TheoryData<string>();
        foreach (var type in AllMessageTypes())
            data.Add(type.FullName!);
        return data;
    }

    /// <summary>
    /// The ordinal sort is part of the contract: the schema test compares this sequence with
    /// MessageModel.MessageTypes element by element, so a different order fails just as a missing
    /// class does.
    /// </summary>
    private static IEnumerable<Type> AllMessageTypes() =>
        typeof(OpCode).Assembly.GetTypes()
            .Where(t => t.Namespace is "Protocol" or "Protocol.MatchServer" && t.GetCustomAttribute<ProtoContractAttribute>() != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    [Fact]
    public void Schema_has_every_message_class()
    {
        // The set holds short names, so two classes of the same name in the two namespaces would
        // count once and the total would miss 68.
        var names = AllMessageTypes().Select(t => t.Name).ToHashSet();
        Assert.Equal(68, names.Count);
        Assert.Contains("MatchLockStep", names);
        Assert.Contains("UserQuitMatchRecords", names);
        // The codec's model holds each of them: one it lacked would be refused.
        Assert.Equal(AllMessageTypes(), MessageModel.MessageTypes);
    }

    // The serializer's lock over a model's metadata: the list of its types, which it locks to inspect a type (and
    // waits on for at most the model's MetadataTimeoutMilliseconds). Held here by another thread until released.
    private static MetadataLock HoldMetadataLock(RuntimeTypeModel model)
    {
        // Reads a private field of the serializer by name. If the field is gone the test stops
        // here with an explanation, instead of locking some unrelated object and proving nothing.
        object gate = typeof(RuntimeTypeModel).GetField("types", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(model)
            ?? throw new InvalidOperationException("the serializer keeps its metadata lock elsewhere now: this test must find it anew");
        var held = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            lock (gate)
            {
                held.Set();
                release.Wait();
            }
        }) { IsBackground = true };
        holder.Start();
        // Returns only once the other thread owns the lock; without this wait the caller could run
        // its encode before the lock is taken and pass by luck.
        held.Wait();
        return new MetadataLock(release, holder);
    }

    private sealed class MetadataLock(ManualResetEventSlim release, Thread holder) : IDisposable
    {
        public void Dispose()
        {
            // The holder leaves its lock only after this signal, and the join then makes sure the
            // lock is free by the time the using block ends.
            release.Set();
            holder.Join();
        }
    }

    [Fact]
    public void No_message_waits_on_the_serializers_metadata_lock_while_another_thread_holds_it()
    {
        // The lock held is the one a first use waits on: a model not prepared gives up on it.
        RuntimeTypeModel unprepared = RuntimeTypeModel.Create("unprepared");
        // Keeps the expected failure short: the serialize call below gives up after 50
        // milliseconds.
        unprepared.MetadataTimeoutMilliseconds = 50;
        using (HoldMetadataLock(unprepared))
        {
            var e = Assert.Throws<TimeoutException>(() => unprepared.Serialize(new MemoryStream(), new CheckVersionResponse { OK = true }));
            Assert.StartsWith("Timeout while inspecting metadata", e.Message, StringComparison.Ordinal);
        }

        // The codec's model: every message type, filled, encodes and decodes at once while the lock is held; the
        // library's shared model is held too, so that a codec going through it would wait on it.
        var model = Assert.IsType<RuntimeTypeModel>(MessageModel.Instance);
        using (HoldMetadataLock(model))
        using (HoldMetadataLock(RuntimeTypeModel.Default))
        {
            foreach (Type type in AllMessageTypes())
            {
                var original = Fill(type, seed: 2);
                AssertSame(type, original, Decode(type, Encode(type, original)), type.Name);
            }
        }
    }

    [Theory]
    [MemberData(nameof(MessageTypes))]
    public void Filled_message_round_trips(string typeName)
    {
        var type = typeof(OpCode).Assembly.GetType(typeName)!;
        var original = Fill(type, seed: 1);

        var bytes = Encode(type, original);
        var decoded = Decode(type, bytes);

        AssertSame(type, original, decoded, type.Name);
        // Encoding the decoded object again must give the same bytes, which also catches a
        // difference that the member comparison does not look at.
        Assert.Equal(bytes, Encode(type, decoded));
    }

    [Theory]
    [MemberData(nameof(MessageTypes))]
    public void Empty_body_decodes_to_a_new_message(string typeName)
    {
        var type = typeof(OpCode).Assembly.GetType(typeName)!;
        var decoded = Decode(type, []);
        AssertSame(type, Activator.CreateInstance(type)!, decoded, type.Name);
    }

    /// <summary>
    /// Looks Encode up by name alone, which works only while the codec has a single public method
    /// of that name; a second overload would make the lookup ambiguous.
    /// </summary>
    private static byte[] Encode(Type type, object message) =>
        (byte[])typeof(MessageCodec).GetMethod(nameof(MessageCodec.Encode))!.MakeGenericMethod(type).Invoke(null, [message])!;

    /// <summary>
    /// Decode has several overloads, so the one taking ReadOnlyMemory&lt;byte&gt; is picked by its
    /// first parameter; Single fails if none or more than one matches.
    /// </summary>
    private static object Decode(Type type, byte[] bytes) =>
        typeof(MessageCodec).GetMethods()
            .Single(m => m.Name == nameof(MessageCodec.Decode) && m.GetParameters()[0].ParameterType == typeof(ReadOnlyMemory<byte>))
            .MakeGenericMethod(type).Invoke(null, [new ReadOnlyMemory<byte>(bytes)])!;

    /// <summary>
    /// Yields writable public properties first and then public fields, since some messages use
    /// plain fields. Read-only properties are left out because Fill could not set them.
    /// </summary>
    private static IEnumerable<(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set)> Members(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
            yield return (p.Name, p.PropertyType, p.GetValue, p.SetValue);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            yield return (f.Name, f.FieldType, f.GetValue, f.SetValue);
    }

    private static object Fill(Type type, int seed)
    {
        var message = Activator.CreateInstance(type)!;
        int i = 0;
        foreach (var member in Members(type))
        {
            if (LocalOnly.Contains(type.Name + "." + member.Name))
                continue;
            // Gives each member its own seed. With seed 1 the first member gets 1 * 31 + 1 = 32
            // and the second 33, so two swapped fields of the same type show up.
            member.Set(message, Value(member.Type, seed * 31 + ++i));
        }
        return message;
    }

    private static object Value(Type type, int seed)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return Value(underlying, seed);
        if (type == typeof(int)) return -seed * 1000;
        // Ten thousand million times the seed does not fit in 32 bits, so a long cut down to an
        // int on the way would be noticed.
        if (type == typeof(long)) return seed * 10_000_000_000L;
        // Stays within 1 to 250 and so is never zero: seed 32 gives 33, and seed 250 gives 1.
        if (type == typeof(byte)) return (byte)(seed % 250 + 1);
        if (type == typeof(bool)) return true;
        if (type == typeof(float)) return seed + 0.25f;
        if (type == typeof(string)) return "text " + seed;
        if (type == typeof(TimeSpan)) return TimeSpan.FromTicks(seed * 12_345_678L);
        if (type == typeof(DateTime)) return new DateTime(1970, 1, 1).AddSeconds(seed * 1000);
        if (type.IsEnum) return DefinedValues(type)[seed % DefinedValues(type).Length];
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(Value(type.GetGenericArguments()[0], seed));
            list.Add(Value(type.GetGenericArguments()[0], seed + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var map = (IDictionary)Activator.CreateInstance(type)!;
            var args = type.GetGenericArguments();
            // Enum-keyed maps take the last two defined values, because an undefined key would be
            // refused on decoding. Other maps get two int keys seven apart, so a map keyed by
            // another type needs a case of its own here.
            var keys = args[0].IsEnum ? DefinedValues(args[0]).TakeLast(2).ToArray() : [seed, seed + 7];
            foreach (var key in keys)
                map.Add(key, Value(args[1], seed + map.Count));
            return map;
        }
        // Anything not matched above is taken for a nested message and filled from the same seed.
        // A message that contained its own type would recurse without end.
        return Fill(type, seed);
    }

    private static object[] DefinedValues(Type enumType) => Enum.GetValues(enumType).Cast<object>().ToArray();

    /// <summary>
    /// Compares by the declared type and recurses through messages, maps and lists; path grows on
    /// the way, as in Message.Field[0], so a failure says where it happened.
    /// </summary>
    private static void AssertSame(Type type, object? expected, object? actual, string path)
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        if (type.GetCustomAttribute<ProtoContractAttribute>() != null)
        {
            foreach (var member in Members(type))
            {
                if (!LocalOnly.Contains(type.Name + "." + member.Name))
                    AssertSame(member.Type, member.Get(expected), member.Get(actual), path + "." + member.Name);
            }
            return;
        }
        if (expected is IDictionary expectedMap)
        {
            var actualMap = (IDictionary)actual;
            // Compares the keys as sequences, so the entries must also come back in the order they
            // were added.
            Assert.Equal(expectedMap.Keys.Cast<object>(), actualMap.Keys.Cast<object>());
            foreach (var key in expectedMap.Keys)
                AssertSame(type.GetGenericArguments()[1], expectedMap[key], actualMap[key], $"{path}[{key}]");
            return;
        }
        if (expected is IList expectedList)
        {
            var actualList = (IList)actual;
            Assert.Equal(expectedList.Count, actualList.Count);
            for (int i = 0; i < expectedList.Count; i++)
                AssertSame(type.GetGenericArguments()[0], expectedList[i], actualList[i], $"{path}[{i}]");
            return;
        }
        if (expected is DateTime date)
        {
            Assert.Equal(date.Ticks, ((DateTime)actual).Ticks);
            return;
        }
        Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
    }
}
