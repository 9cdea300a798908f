namespace Kestrel.Matches.Simulation;

/// <summary>
/// The state folded into a 64-bit FNV-1a hash, value by value: no text is built. Labels are left out (the structure
/// is the same in the runs compared); values of different kinds are folded with different tags, and strings by
/// their characters, so a hash is the same in every process.
/// </summary>
public sealed class StateHashSink : StateSink
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    /// <summary>Back to the empty hash, to fold another state.</summary>
    public void Reset() => Value = Offset;

    public void Fold(ulong v) => Value = (Value ^ v) * Prime;

    public void Fold(bool b) => Fold(b ? 1UL << 41 : 1UL << 42);

    public void Fold(float f) => Fold((ulong)(uint)BitConverter.SingleToInt32Bits(f) | 1UL << 44);

    public override void Label(string text)
    {
    }

    public override void Line()
    {
    }

    public override void Mark(string text) => Fold(0x9E3779B97F4A7C15UL ^ text[0]);

    public override void Number(long value) => Fold((ulong)value);

    public override void Bits(float value) => Fold(value);

    public override void Text(string value)
    {
        Fold(1UL << 40 | (uint)value.Length);
        for (int i = 0; i < value.Length; i++)
            Fold(value[i]);
    }

    public override void Flag(bool value) => Fold(value);

    public override void Enum(long value, Type type) => Fold((ulong)value ^ 1UL << 43);

    public override void Wiring(Type type)
    {
    }
}
