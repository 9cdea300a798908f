using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>What the burst out of a speed-up and out of a crossover share: its start, its end and its timing.</summary>
internal static class DribbleBurst
{
    /// <summary>Starts the 45-degree burst clip on the chosen side at full speed mode; the clip turns him from here on.</summary>
    public static EPSAnimation Start(AIPlayer player, bool left)
    {
        player.setBreakthrough(true);
        player.getMoveTactics().setSpeedTarget(EMoveMode.MM_Fast);
        EPSAnimation burst = left ? EPSAnimation.PSA_Dribble_Speedup_Left45 : EPSAnimation.PSA_Dribble_Speedup_Right45;
        player.setAnimation(burst, false, 1f);
        player.enableUpdateFaceDirFromAnim(true);
        return burst;
    }

    /// <summary>
    /// The rate that makes <paramref name="change"/> over the length of <paramref name="clip"/>; none for a clip of
    /// no known length, which would otherwise throw the player off the court in one frame.
    /// </summary>
    public static FloatVector3 Over(FloatVector3 change, EPSAnimation clip)
    {
        float length = AIPlayer.getAnimLength(clip);
        return length > 0f ? change / length : FloatVector3.Zero;
    }

    /// <summary>The move is over: he stops speeding up, keeps the facing the clip gave him, and the state completes.</summary>
    public static void Finish(IPlayerState state, AIPlayer player)
    {
        player.setAcceleration(FloatVector3.Zero);
        player.setFaceTargetDirection(player.getFaceDirection());
        player.enableUpdateFaceDirFromAnim(false);
        state.setProgress(State<IPSPlayer>.completed);
    }
}
