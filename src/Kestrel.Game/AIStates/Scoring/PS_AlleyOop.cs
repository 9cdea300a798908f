namespace Kestrel.AIStates;

/// <summary>The finish of an alley-oop.</summary>
public sealed class PS_AlleyOop : IPlayerState
{
}
