namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>The families of the AI players' states, one per folder of states; flags, so a set of them is one value.</summary>
[Flags]
public enum StateFamily
{
    None = 0,
    Contact = 1 << 0,
    Defense = 1 << 1,
    Dribble = 1 << 2,
    Global = 1 << 3,
    LooseBall = 1 << 4,
    Movement = 1 << 5,
    Offense = 1 << 6,
    Passing = 1 << 7,
    PickRoll = 1 << 8,
    Scoring = 1 << 9,
    User = 1 << 10,
}
