using System.Collections;
using System.Reflection;
using Kestrel.Net;
using ProtoBuf;
using Protocol;
using Xunit.Abstractions;
using Random = System.Random;

namespace Kestrel.Tests.Hostile;

/// <summary>
/// Random, truncated, bit-flipped and otherwise mutated bodies of every message class through the decoder: it gives
/// a message or <see cref="InvalidDataException"/>, nothing else, and what it gives encodes and decodes unchanged.
/// </summary>
public sealed class DecoderFuzzTests(ITestOutputHelper output)
{
    private static readonly MethodInfo RunOne = typeof(DecoderFuzzTests).GetMethod(nameof(Run), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static List<Type> MessageTypes() =>
        typeof(OpCode).Assembly.GetTypes()
            .Where(t => t.Namespace is "Protocol" or "Protocol.MatchServer" && t.GetCustomAttribute<ProtoContractAttribute>() != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void Every_message_class_decodes_hostile_bodies_to_a_message_or_a_decode_error()
    {
        var fuzz = new Fuzz(output, defaultSeed: 2301, defaultCount: 150);
        List<Type> types = MessageTypes();
        Assert.True(types.Count > 60);
        int decoded = 0, refused = 0;
        foreach (Type type in types)
        {
            var counts = ((int, int))RunOne.MakeGenericMethod(type).Invoke(null, [fuzz])!;
            decoded += counts.Item1;
            refused += counts.Item2;
        }
        output.WriteLine($"{decoded} bodies decoded, {refused} refused");
        // Both outcomes come up, or the mutations say little.
        Assert.True(decoded > 0 && refused > 0, fuzz.At(0, decoded + " decoded, " + refused + " refused"));
    }

    private static (int Decoded, int Refused) Run<T>(Fuzz fuzz) where T : class
    {
        int decoded = 0, refused = 0;
        for (int i = 0; i < fuzz.Count; i++)
        {
            byte[] body = (i % 3) switch
            {
                0 => fuzz.Bytes(48),
                _ => fuzz.Mutate(MessageCodec.Encode((T)Fill(typeof(T), fuzz.Random, 0))),
            };
            T message;
            try
            {
                message = i % 2 == 0 ? MessageCodec.Decode<T>(body) : MessageCodec.Decode<T>(new MemoryStream(body));
            }
            catch (InvalidDataException)
            {
                refused++;
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail(fuzz.At(i, typeof(T).Name + " body " + Convert.ToHexString(body) + " escaped the decoder: " + e));
                throw;
            }
            decoded++;
            byte[] again = MessageCodec.Encode(message);
            byte[] twice = MessageCodec.Encode(MessageCodec.Decode<T>(again));
            Assert.True(again.AsSpan().SequenceEqual(twice), fuzz.At(i, typeof(T).Name + " body " + Convert.ToHexString(body) + " does not re-encode stably"));
        }
        return (decoded, refused);
    }

    // ---- A random, fully filled message to mutate

    private static object Fill(Type type, Random random, int depth)
    {
        object message = Activator.CreateInstance(type)!;
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.CanWrite && p.GetCustomAttribute<ProtoMemberAttribute>() != null && random.Next(4) != 0)
                p.SetValue(message, Value(p.PropertyType, random, depth));
        }
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<ProtoMemberAttribute>() != null && random.Next(4) != 0)
                f.SetValue(message, Value(f.FieldType, random, depth));
        }
        return message;
    }

    private static object? Value(Type type, Random random, int depth)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return Value(underlying, random, depth);
        if (type == typeof(int)) return random.Next(int.MinValue, int.MaxValue);
        if (type == typeof(uint)) return (uint)random.NextInt64(uint.MaxValue);
        if (type == typeof(long)) return random.NextInt64(long.MinValue, long.MaxValue);
        if (type == typeof(ulong)) return (ulong)random.NextInt64(long.MaxValue);
        if (type == typeof(byte)) return (byte)random.Next(256);
        if (type == typeof(bool)) return random.Next(2) == 0;
        if (type == typeof(float)) return (float)(random.NextDouble() * 1000 - 500);
        if (type == typeof(double)) return random.NextDouble() * 1000 - 500;
        if (type == typeof(string)) return new string('k', random.Next(12));
        if (type == typeof(byte[])) { var b = new byte[random.Next(12)]; random.NextBytes(b); return b; }
        if (type == typeof(TimeSpan)) return TimeSpan.FromTicks(random.NextInt64(-1_000_000_000_000, 1_000_000_000_000));
        if (type == typeof(DateTime)) return new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(random.Next(1_000_000_000));
        if (type.IsEnum)
        {
            Array values = Enum.GetValues(type);
            return values.GetValue(random.Next(values.Length));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            int n = depth > 2 ? 0 : random.Next(4);
            for (int i = 0; i < n; i++)
                list.Add(Value(type.GetGenericArguments()[0], random, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var map = (IDictionary)Activator.CreateInstance(type)!;
            Type[] args = type.GetGenericArguments();
            int n = depth > 2 ? 0 : random.Next(4);
            for (int i = 0; i < n; i++)
            {
                object key = Value(args[0], random, depth + 1)!;
                map[key] = Value(args[1], random, depth + 1);
            }
            return map;
        }
        return depth > 3 ? null : Fill(type, random, depth + 1);
    }
}
