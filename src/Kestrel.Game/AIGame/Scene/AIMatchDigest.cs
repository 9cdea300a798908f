using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// The state of an AI match as text and as its 64-bit hash, one walk for both: the frame, every field of the clocks,
/// of the game's state chain, of the ball and its chain, of every player (by entity id) and every state of his chain,
/// the teams' statistics (a player's are among his fields), then the players' inputs. Every instance field the model's classes declare is written, so a
/// field added later is in the digest without further code; fields marked <see cref="PresentationAttribute"/>,
/// <see cref="SnapshotCopyAttribute"/> or <see cref="ScratchAttribute"/> (caches, counters of the process, views),
/// delegates and the state trees' reuse bookkeeping are left out. Floats are written by their bits. References to
/// entities are written as their ids, to states, the game, teams, inputs and outside objects as their class (wiring,
/// not followed); the model's own objects of values (tactics, regulators, the physics bodies' values) and
/// collections are walked to a small depth. Two clients that played the same frames with the same inputs describe
/// the same text.
/// </summary>
public static class AIMatchDigest
{
    private const int MaxDepth = 3;
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly Model = typeof(AIMatchDigest).Assembly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Written = new();

    /// <param name="inputs">The players' inputs by lock-step index (what the states read of the users), written after the players.</param>
    public static string Describe(cGame game, int frame, IReadOnlyList<CPSKeyInput>? inputs = null)
    {
        var sink = new StateTextSink();
        Write(sink, game, frame, inputs);
        return sink.ToString();
    }

    /// <summary>The 64-bit hash of what <see cref="Describe"/> writes, in hexadecimal.</summary>
    public static string Hash(cGame game, int frame, IReadOnlyList<CPSKeyInput>? inputs = null)
    {
        var sink = new StateHashSink();
        Write(sink, game, frame, inputs);
        return sink.Value.ToString("x16", CultureInfo.InvariantCulture);
    }

    public static void Write(StateSink sink, cGame game, int frame, IReadOnlyList<CPSKeyInput>? inputs)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentNullException.ThrowIfNull(game);
        sink.Label("frame ");
        sink.Number(frame);
        sink.Line();
        sink.Label("clock:");
        Fields(sink, game.getTimeCounter(), 0);
        sink.Line();
        sink.Label("holder ");
        Entity(sink, game.getBallHolder());
        sink.Line();
        Chain(sink, "game", game.getFSM());
        Team(sink, "home", game.getHomeTeam());
        Team(sink, "away", game.getAwayTeam());
        if (game.getAIBall() is { } ball)
        {
            sink.Label("ball:");
            Fields(sink, ball, 0);
            sink.Line();
            Chain(sink, "ball", ball.getFSM());
        }
        foreach (IPSPlayer? p in game.act)
        {
            if (p is not AIPlayer player)
                continue;
            sink.Label("player ");
            sink.Number(player.ID());
            sink.Label(":");
            Fields(sink, player, 0);
            sink.Line();
            Chain(sink, "  states", player.getFSM());
        }
        for (int i = 0; inputs != null && i < inputs.Count; i++)
        {
            sink.Label("input ");
            sink.Number(i);
            sink.Label(":");
            Fields(sink, inputs[i], 0);
            sink.Line();
        }
    }

    /// <summary>
    /// The fields written of <paramref name="type"/>: every instance field its own classes declare, class first, but
    /// delegates, fields marked presentation, snapshot copy or scratch, and a state tree's reuse bookkeeping.
    /// </summary>
    public static FieldInfo[] WrittenFields(Type type) => Written.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        if (t.IsValueType)
            return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => !IsLeftOut(f)).ToArray();
        for (Type? level = t; level != null && level != typeof(object) && level.Assembly == Model; level = level.BaseType)
        {
            foreach (FieldInfo f in level.GetFields(Declared))
            {
                if (IsLeftOut(f))
                    continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Whether <paramref name="field"/> is left out of the digest on purpose: a delegate, marked, or reuse bookkeeping.</summary>
    public static bool IsLeftOut(FieldInfo field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return typeof(Delegate).IsAssignableFrom(field.FieldType)
            || field.IsDefined(typeof(PresentationAttribute)) || field.IsDefined(typeof(SnapshotCopyAttribute)) || field.IsDefined(typeof(ScratchAttribute))
            || (field.DeclaringType is { IsGenericType: true } d && d.GetGenericTypeDefinition() == typeof(State<>) && IsStateBookkeeping(field.Name));
    }

    // Where a tree keeps an object for reuse, and who watches it: the same state whether the object is new or reused.
    private static bool IsStateBookkeeping(string name) => name is "m_Pool" or "m_Fresh" or "m_Kept" or "m_Listening" or "m_Observer";

    /// <summary>Objects written in their own place or not part of the match: written as their class, never followed.</summary>
    public static bool IsWiring(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return typeof(IPSGame).IsAssignableFrom(type) || typeof(IPSTeam).IsAssignableFrom(type) || typeof(IPSInput).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || IsState(type)
            || (type.Assembly != Model && !type.IsValueType && !typeof(IEnumerable).IsAssignableFrom(type));
    }

    private static bool IsState(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(State<>))
                return true;
        }
        return false;
    }

    private static void Chain<T>(StateSink sink, string label, State<T> root) where T : class
    {
        for (State<T>? s = root; s != null; s = s.getCurSubstate())
        {
            sink.Label(label);
            sink.Label(" ");
            sink.Text(s.GetType().Name);
            sink.Label(":");
            Fields(sink, s, 0);
            sink.Line();
        }
    }

    private static void Team(StateSink sink, string side, IPSTeam? team)
    {
        if (team == null)
            return;
        sink.Label(side);
        Value(sink, team.getStatistics(), 1);
        sink.Line();
    }

    private static void Fields(StateSink sink, object obj, int depth)
    {
        foreach (FieldInfo f in WrittenFields(obj.GetType()))
        {
            sink.Label(" ");
            sink.Label(f.Name);
            sink.Label("=");
            Value(sink, f.GetValue(obj), depth);
        }
    }

    private static void Entity(StateSink sink, BaseGameEntity? entity)
    {
        if (entity == null)
        {
            sink.Mark("null");
            return;
        }
        sink.Label("E");
        sink.Number(entity.ID());
    }

    private static void Value(StateSink sink, object? value, int depth)
    {
        if (sink.TryScalar(value))
            return;
        switch (value)
        {
            case double d:
                sink.Number(BitConverter.DoubleToInt64Bits(d));
                return;
            case long or uint or short or ushort or byte or sbyte or char:
                sink.Number(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ulong u:
                sink.Number(unchecked((long)u));
                return;
            case BaseGameEntity entity:
                Entity(sink, entity);
                return;
        }
        Type type = value.GetType();
        if (IsWiring(type) || depth >= MaxDepth)
        {
            sink.Wiring(type);
            return;
        }
        if (value is IDictionary dictionary)
        {
            Dictionary(sink, dictionary, depth);
            return;
        }
        if (value is IEnumerable items)
        {
            sink.Mark("[");
            foreach (object? item in items)
            {
                Value(sink, item, depth + 1);
                sink.Label(",");
            }
            sink.Mark("]");
            return;
        }
        // A value or an object of values the model owns (a vector, tactics, a regulator, a body's values): its fields in braces.
        sink.Mark("{");
        Fields(sink, value, depth + 1);
        sink.Mark("}");
    }

    // Entries in key order: a dictionary may enumerate in another order after its entries were removed and added.
    private static void Dictionary(StateSink sink, IDictionary dictionary, int depth)
    {
        sink.Mark("[");
        foreach (object key in StateSink.SortedKeys(dictionary))
        {
            Value(sink, key, depth + 1);
            sink.Label(":");
            Value(sink, dictionary[key], depth + 1);
            sink.Label(",");
        }
        sink.Mark("]");
    }
}
