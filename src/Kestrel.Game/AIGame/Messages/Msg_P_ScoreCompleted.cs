namespace Kestrel.AIGame;

/// <summary>The player's shot or layup motion is over.</summary>
public sealed class Msg_P_ScoreCompleted : EventArgsWithPlayer
{
}
