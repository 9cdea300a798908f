namespace Kestrel.AIStates;

/// <summary>A layup.</summary>
public sealed class PS_Layup : IPlayerState
{
}
