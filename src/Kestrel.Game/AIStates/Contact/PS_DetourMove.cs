namespace Kestrel.AIStates;

/// <summary>A defender who runs into a screen goes round it.</summary>
public sealed class PS_DetourMove : IPlayerState
{
}
