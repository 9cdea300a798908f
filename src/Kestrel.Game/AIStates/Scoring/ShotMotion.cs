using System.Globalization;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>What the scoring states share: the way away from the basket, summed clip times, the outcome roll, the jump.</summary>
public static class ShotMotion
{
    /// <summary>The unit ground vector from <paramref name="target"/> to <paramref name="position"/>; none right under it.</summary>
    public static FloatVector3 AwayFrom(FloatVector3 position, FloatVector3 target)
    {
        var d = new FloatVector3(position.X - target.X, 0f, position.Z - target.Z);
        float length = d.Length();
        return length > 0f ? d / length : FloatVector3.Zero;
    }

    /// <summary>The summed lengths (s) of <paramref name="count"/> consecutive clips from <paramref name="first"/>.</summary>
    public static float Lengths(EPSAnimation first, int count)
    {
        float sum = 0f;
        for (int i = 0; i < count; i++)
            sum += AIPlayer.getAnimLength(first + i);
        return sum;
    }

    /// <summary>A speed covering <paramref name="way"/> in <paramref name="seconds"/>; standing still when the clips have no length.</summary>
    public static FloatVector3 Over(FloatVector3 way, float seconds) => seconds > 0f ? way / seconds : FloatVector3.Zero;

    /// <summary>A jump under <paramref name="gravity"/> (cm/s²) that lands as the current clip ends; the ground speed goes on.</summary>
    public static void JumpOverCurrentClip(AIPlayer player, float gravity)
    {
        player.setAcceleration(new FloatVector3(0f, -gravity, 0f));
        FloatVector3 v = player.getSpeed();
        player.setSpeed(new FloatVector3(v.X, 0.5f * gravity * AIPlayer.getAnimLength(player.getCurrentAnimationID()), v.Z));
    }

    /// <summary>A whole roll 0 to 99 below <paramref name="percent"/>; the game's debug text shows the chance and the outcome.</summary>
    public static bool Roll(IPSGame game, float percent, string format)
    {
        bool isScore = Kestrel.Engine.Random.Range(0, 100) < percent;
        game.setAIDebugInfo(string.Format(CultureInfo.InvariantCulture, format, percent, isScore));
        return isScore;
    }

    /// <summary>The outcome a forced score state sets, else the roll.</summary>
    public static bool Outcome(AIPlayer player, float percent, string format) => player.getScoreState() switch
    {
        EScoreState.ES_MustGoal => true,
        EScoreState.ES_MustMiss => false,
        _ => Roll(player.getIGame(), percent, format),
    };

    /// <summary>
    /// Lets the ball go toward <paramref name="target"/>: nobody holds it, then <paramref name="decide"/> settles
    /// whether it goes in (with the player no longer holding it), it flies, and the player counts the attempt.
    /// </summary>
    public static void Release(AIPlayer player, FloatVector3 target, PlayerConsts.ScoreType type, Func<AIPlayer, bool> decide)
    {
        player.getIGame().setBallHolder(null);
        bool isScore = decide(player);
        player.getIBall().shoot(target, isScore, player, type);
        player.onScoreBallReleased();
    }

    /// <summary>
    /// Gives back the acceleration a jump changed: on the floor the one the state found; in the air only the fall is
    /// kept, so a jump cut short still lands and no push is left behind.
    /// </summary>
    public static void RestoreAcceleration(AIPlayer player, FloatVector3 before)
    {
        FloatVector3 a = player.getAcceleration();
        player.setAcceleration(player.isInAir() ? new FloatVector3(0f, a.Y, 0f) : before);
    }
}
