using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// What the defense tests add to the contact scene: a quiet match in play with the home team attacking, attackers
/// (ids 0 to 2) and defenders (ids 3 to 5) standing where a test puts them, one attacker holding the ball, and the
/// defenders' roots running their defense from the spots given.
/// </summary>
internal static class DefenseScene
{
    /// <summary>Facing of the attackers (toward the hoop) and of the defenders (toward the attackers).</summary>
    public const float AttackerFace = MathF.PI / 2f, DefenderFace = -MathF.PI / 2f;

    /// <summary>
    /// The scene; <paramref name="carrier"/> holds the ball (−1: nobody, the ball lies loose where it is parked).
    /// <paramref name="before"/> sees each defender before his defense starts (abilities, behaviours, tactics).
    /// </summary>
    public static void Set(AIGameFixture f, (float x, float z)[] attackers, (float x, float z)[] defenders, int carrier = 2,
        Action<AIPlayer>? before = null)
    {
        ContactScene.InPlay(f);
        ContactScene.HomeAttacks(f);
        for (int i = 0; i < attackers.Length; i++)
        {
            AIPlayer a = ContactScene.Place(f, i, attackers[i].x, attackers[i].z, AttackerFace, withBall: i == carrier);
            // As a throw-in placement does: the spot to guard him from is worked out anew where he now stands.
            a.getOffense().resetBestDefensePos();
        }
        if (carrier >= 0)
            Dispatcher.Dispatch(new Msg_B_Belong { playerID = carrier }, 0f);
        for (int i = 0; i < defenders.Length; i++)
            ContactScene.Place(f, 3 + i, defenders[i].x, defenders[i].z, DefenderFace);
        Localizer.Update();
        for (int i = 0; i < defenders.Length; i++)
        {
            AIPlayer d = f.AI(3 + i);
            before?.Invoke(d);
            d.getFSM().requestSubState<PS_Defense>(null, null);
        }
    }

    public static PS_Defense Defense(AIPlayer p) => (PS_Defense)p.getFSM().getCurSubstate()!;

    public static PS_DefMarkOpponent? Mark(AIPlayer p) => p.getFSM().getDeepSubstate<PS_DefMarkOpponent>();

    /// <summary>The defenders of the attacker, best placed first.</summary>
    public static int[] DefendersOf(AIPlayer attacker)
    {
        OffenseTactics o = attacker.getOffense();
        var ids = new int[o.getDefenderCnt()];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = o.getDefender(i)!.ID();
        return ids;
    }

    /// <summary>Whom each defender (ids 3 to 5) marks.</summary>
    public static int[] Enemies(AIGameFixture f) => [f.AI(3).getDefense().getEnemy(), f.AI(4).getDefense().getEnemy(), f.AI(5).getDefense().getEnemy()];

    /// <summary>The given tactic bits for the defender.</summary>
    public static void Tactics(AIPlayer p, DefenseTactics.Tactics bits) => p.getDefense().Activate((uint)bits);
}
