namespace Kestrel.AIGame;

/// <summary>The ball got loose.</summary>
public sealed class Msg_B_NoHost : EventArgs
{
    /// <summary>The message carries nothing, so one object serves every sender.</summary>
    public static readonly Msg_B_NoHost Shared = new();
}
