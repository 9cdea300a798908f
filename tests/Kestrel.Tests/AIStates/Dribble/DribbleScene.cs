using Kestrel.AIGame;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Dribble;

/// <summary>The dribble moves' clips on top of the state tests' own, and a user's stick for the carrier.</summary>
internal static class DribbleScene
{
    /// <summary>Crossover phases half a second each; the burst and prepare clips as long as the clip table has them.</summary>
    public const float CrossoverLength = 0.5f;

    private static readonly (string clip, float length, bool loop)[] Clips =
    [
        ("crossover_stand_far_01", CrossoverLength, false), ("crossover_stand_far_02", CrossoverLength, false), ("crossover_stand_far_03", CrossoverLength, false),
        ("crossover_stand_close_01", CrossoverLength, false), ("crossover_stand_close_02", CrossoverLength, false), ("crossover_stand_close_03", CrossoverLength, false),
        ("dribble_speedup_right45", 0.633f, false), ("speedup_prepare", 0.233f, false), ("spin_move", 0.8f, false),
        ("crossover_move_a", 0.8f, false), ("crossover_move_b", 0.8f, false), ("crossover_move_c", 0.8f, false), ("crossover_move_d", 0.8f, false), ("crossover_move_e", 0.8f, false),
    ];

    /// <summary>The player's view plays the state tests' clips and the dribble moves' clips, with their mirrored twins.</summary>
    public static void Animate(AIPlayer p) => StateScene.Animate(p, Clips);

    /// <summary>
    /// Play under way with nobody's game-flow state running him (a practice game gives computer players no
    /// decision states either): the states under test are alone in moving the players. Player 5 holds the live ball.
    /// </summary>
    public static void InPlay(AIGameFixture f)
    {
        f.StartMatch();
        StateScene.Quiet(f);
        f.Game.setBallHolder(f.AI(5));
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 5 }, 0f);
    }

    /// <summary>A standing, animated player; with the ball he holds it.</summary>
    public static AIPlayer Player(AIGameFixture f, int id, float x, float z, bool withBall = false)
    {
        AIPlayer p = StateScene.Standing(f, id, x, z, withBall);
        Animate(p);
        return p;
    }

    /// <summary>Gives the player to a user whose stick is held in <paramref name="direction"/>, or free for none.</summary>
    public static CPSKeyInput Stick(AIPlayer p, float? direction)
    {
        var input = p.getIInput() as CPSKeyInput ?? new CPSKeyInput();
        if (p.getIInput() == null)
            p.onBeControlled(input, true);
        input.setAnalogStickState(direction is { } d
            ? new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Hold, Direction = d, Length = 1f }
            : new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Free });
        input.UpdateKey();
        return input;
    }

    /// <summary>The ground direction of a velocity.</summary>
    public static float Heading(FloatVector3 v) => MathF.Atan2(v.X, v.Z);
}
