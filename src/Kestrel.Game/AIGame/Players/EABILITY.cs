namespace Kestrel.AIGame;

/// <summary>The abilities a player's states ask for.</summary>
public enum EABILITY
{
    EA_Speed = 0,
    EA_Jump = 1,
    EA_Strength = 2,
    EA_Agility = 3,
    EA_LayupAccuracy = 4,
    EA_Shoot2PAccuracy = 5,
    EA_Shoot3PAccuracy = 6,
    EA_DunkAccuracy = 7,
    EA_Dribble = 8,
    EA_PassAccuracy = 9,
    EA_Rebound = 10,
    EA_Steal = 11,
    EA_Block = 12,
    EA_Stamina = 13,
}
