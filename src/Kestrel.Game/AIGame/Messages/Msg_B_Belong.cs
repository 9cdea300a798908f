namespace Kestrel.AIGame;

/// <summary>The ball now belongs to the player.</summary>
public sealed class Msg_B_Belong : EventArgsWithPlayer
{
}
