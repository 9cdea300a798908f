namespace Kestrel.AIGame;

/// <summary>The player's fast-defense burst started or its cool-down ended.</summary>
public sealed class Msg_FastDefense : EventArgsWithPlayer
{
}
