using System.Globalization;
using System.Text;

namespace Kestrel.Matches.Simulation;

/// <summary>The state as text: one line per object, each field as name=value.</summary>
public sealed class StateTextSink : StateSink
{
    private readonly StringBuilder _sb = new(1 << 16);

    public override void Label(string text) => _sb.Append(text);

    public override void Line() => _sb.Append('\n');

    public override void Mark(string text) => _sb.Append(text);

    public override void Number(long value) => _sb.Append(value.ToString(CultureInfo.InvariantCulture));

    public override void Bits(float value)
        => _sb.Append(BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture));

    public override void Text(string value) => _sb.Append('"').Append(value).Append('"');

    public override void Flag(bool value) => _sb.Append(value ? "true" : "false");

    public override void Enum(long value, Type type) => _sb.Append(System.Enum.ToObject(type, value));

    public override void Wiring(Type type) => _sb.Append('<').Append(type.Name).Append('>');

    public override string ToString() => _sb.ToString();
}
