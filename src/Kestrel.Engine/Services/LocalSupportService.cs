using System.Globalization;

namespace Kestrel.Engine.Services;

/// <summary>
/// Support on this machine: no network. It is available, installs by noting it, and a conversation is logged with its
/// metadata and kept in <see cref="Conversations"/>.
/// </summary>
public sealed class LocalSupportService : ISupportService
{
    private readonly List<IReadOnlyDictionary<string, int>> _conversations = [];

    public bool IsAvailable { get; init; } = true;

    public bool IsInstalled { get; private set; }

    public IReadOnlyList<IReadOnlyDictionary<string, int>> Conversations => _conversations;

    public void Install()
    {
        if (IsInstalled)
            return;
        IsInstalled = true;
        Log.Info("support: installed");
    }

    public void ShowConversation(IReadOnlyDictionary<string, int> metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        if (!IsInstalled)
        {
            Log.Warning("support: a conversation was asked for before the service was installed");
            return;
        }
        var copy = new Dictionary<string, int>(metadata, StringComparer.Ordinal);
        _conversations.Add(copy);
        Log.Info("support: conversation " + string.Join(", ", copy.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture))));
    }
}
