using System.Collections;
using System.Globalization;
using Kestrel.Court;
using System.Diagnostics.CodeAnalysis;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Matches.Simulation;

/// <summary>Where <see cref="StateWriter"/> writes a match's state: as text for people, or folded into a hash.</summary>
public abstract class StateSink
{
    /// <summary>The teams of the state being written, so a team reference is written as its index.</summary>
    public IReadOnlyList<Team> Teams { get; set; } = [];

    /// <summary>Whether the fields that only confirmed steps change (statistics) are written.</summary>
    public bool ConfirmedOnly { get; set; } = true;

    /// <summary>The writer's room for the frames it sorts, kept with the sink so a hash allocates nothing.</summary>
    internal List<int> Frames { get; } = [];

    /// <summary>Structure: names and separators, the same in any two runs of one match.</summary>
    public abstract void Label(string text);

    public abstract void Line();

    /// <summary>Structure that tells values apart (null, list bounds), so the hash folds it too.</summary>
    public abstract void Mark(string text);

    public abstract void Number(long value);

    /// <summary>A float by its bits.</summary>
    public abstract void Bits(float value);

    /// <summary>A string value (in quotes in the text).</summary>
    public abstract void Text(string value);

    public abstract void Flag(bool value);

    /// <summary>An enum value: its number, and its type for the name in the text.</summary>
    public abstract void Enum(long value, Type type);

    /// <summary>A reference that is wiring, not state (the match, a machine, a body): its class in the text only.</summary>
    public abstract void Wiring(Type type);

    /// <summary>
    /// Writes a value of a kind every state writes alike (null, fixed point, int, bool, float, string, enum) and says
    /// whether it was one.
    /// </summary>
    public bool TryScalar([NotNullWhen(false)] object? value)
    {
        switch (value)
        {
            case null:
                Mark("null");
                return true;
            case FixedPoint fp:
                Number(fp.RawValue);
                return true;
            case int i:
                Number(i);
                return true;
            case bool b:
                Flag(b);
                return true;
            case float f:
                Bits(f);
                return true;
            case string s:
                Text(s);
                return true;
            case System.Enum e:
                Enum(Convert.ToInt64(e, CultureInfo.InvariantCulture), e.GetType());
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A dictionary's keys in a fixed order (strings by ordinal, others by their invariant comparison): a dictionary
    /// may enumerate in another order after its entries were removed and added, or after a restore.
    /// </summary>
    public static List<object> SortedKeys(IDictionary dictionary)
    {
        var keys = new List<object>(dictionary.Count);
        foreach (object key in dictionary.Keys)
            keys.Add(key);
        keys.Sort(static (a, b) => a is string x && b is string y ? string.CompareOrdinal(x, y) : Comparer.DefaultInvariant.Compare(a, b));
        return keys;
    }
}
