namespace Kestrel.Engine.Services;

/// <summary>The in-app customer support service: whether this device has it, installing it, and a conversation with metadata.</summary>
public interface ISupportService
{
    /// <summary>True when the service offers its instance on this device.</summary>
    bool IsAvailable { get; }

    bool IsInstalled { get; }

    void Install();

    /// <summary>Opens a conversation carrying <paramref name="metadata"/> (e.g. the user's id and balances).</summary>
    void ShowConversation(IReadOnlyDictionary<string, int> metadata);
}
