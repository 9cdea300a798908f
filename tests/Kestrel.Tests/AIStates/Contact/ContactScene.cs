using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates;

/// <summary>What the contact tests add to the state scene: the contact clips, the sides' roles and a chosen roll.</summary>
internal static class ContactScene
{
    /// <summary>The contact clips at their lengths in the clip table (the stagger, which has none there, half a second).</summary>
    public static readonly (string clip, float length, bool loop)[] Clips =
    [
        ("dribble_stagger", 0.833f, false), ("stagger", 0.5f, false), ("stumble", 0.833f, false), ("get_up", 1.333f, false),
        ("detour_move", 0.733f, false), ("struggle_front", 1f, true), ("struggle_back", 1f, true),
        ("dribble_back_down_right", 0.5f, false),
    ];

    public static void Animate(AIPlayer p) => StateScene.Animate(p, Clips);

    /// <summary>
    /// The match in play with a quiet court: every player's root without a child (so no decision moves him and no
    /// possession message replaces what a test starts), nobody holding the ball, the ball parked in a far corner, and
    /// past the first two seconds (no struggle cool-down from the start of the game).
    /// </summary>
    public static void InPlay(AIGameFixture f)
    {
        f.StartMatch();
        f.Step();
        f.Game.setBallHolder(null);
        for (int id = 0; id < 6; id++)
        {
            AIPlayer p = f.AI(id);
            p.getFSM().removeSubState();
            p.holdBall(false);
            p.setSpeed(FloatVector3.Zero);
        }
        f.AIBall.setPosition(new FloatVector3(-600f, 0f, 700f));
        f.AIBall.setSpeed(FloatVector3.Zero);
        while (ISingleton.getGameTime() < 2000f)
            f.Step();
    }

    /// <summary>The player standing at (x, z) facing <paramref name="face"/>, animated, known to the locator.</summary>
    public static AIPlayer Place(AIGameFixture f, int id, float x, float z, float face = 0f, bool withBall = false)
    {
        AIPlayer p = StateScene.Standing(f, id, x, z, withBall);
        if (withBall)
            p.holdBall(true);
        p.setFaceDirection(face);
        p.setFaceTargetDirection(face);
        Animate(p);
        Localizer.Update();
        return p;
    }

    /// <summary>The home team attacks, the away team defends.</summary>
    public static void HomeAttacks(AIGameFixture f)
    {
        f.HomeTeam.setOffenceTeam(true);
        f.AwayTeam.setOffenceTeam(false);
    }

    /// <summary>The player's root runs free running; the state.</summary>
    public static PS_FreeRunning Free(AIPlayer p) => StateScene.Enter<PS_FreeRunning>(p);

    /// <summary>Seeds the game's generator so that its next draws in 0..99 are <paramref name="rolls"/>.</summary>
    public static void NextRolls(params int[] rolls)
    {
        for (int seed = 1; ; seed++)
        {
            var g = new RandomGenerator(seed);
            if (Array.TrueForAll(rolls, r => g.Range(0, 100) == r))
            {
                Kestrel.Engine.Random.InitState(seed);
                return;
            }
        }
    }

    /// <summary>Gives the player all abilities at <paramref name="attribute"/>, strength (his weight too) at <paramref name="strength"/>.</summary>
    public static void Abilities(AIPlayer p, int attribute, int? strength = null, int? agility = null, int? dribble = null)
    {
        PlayerInfo info = AIGameFixture.PlayerInfoOf(attribute);
        if (strength is { } s)
            info.strength = s;
        if (agility is { } a)
            info.agility = a;
        if (dribble is { } d)
            info.dribble = d;
        p.getGOPlayer()!.Init(info, 0, false);
        p.setCurrStamina(70f);
    }
}
