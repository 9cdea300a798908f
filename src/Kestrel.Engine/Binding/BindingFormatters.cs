using System.Collections.Concurrent;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Named formatters that a <see cref="PathBinding"/> applies to its value before its reader sees it
/// (<see cref="PathBinding.Formatter"/>), so a layout file names them as text. The game registers its own (a text
/// id to its translation, a number to a money text) at start; a name registered again replaces the first.
/// </summary>
public static class BindingFormatters
{
    private static readonly ConcurrentDictionary<string, Func<object?, object?>> Formatters = new(StringComparer.Ordinal);

    public static void Register(string name, Func<object?, object?> formatter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(formatter);
        Formatters[name] = formatter;
    }

    public static bool Unregister(string name) => Formatters.TryRemove(name, out _);

    public static bool TryGet(string name, out Func<object?, object?> formatter) => Formatters.TryGetValue(name, out formatter!);
}
