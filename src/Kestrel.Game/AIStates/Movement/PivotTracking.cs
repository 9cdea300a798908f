using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>Keeps a standing clip's pivot on the floor point where the clip started, while the clip moves the body.</summary>
internal static class PivotTracking
{
    /// <summary>The world point of <paramref name="animID"/>'s pivot as it starts from the player's position.</summary>
    public static FloatVector3 Start(AIPlayer player, EPSAnimation animID)
    {
        FloatVector3 pivot = AIPlayer.getPivotPositionAtAnimStart(animID);
        return new FloatVector3(pivot.X, 0f, pivot.Z) + player.getPosition();
    }

    /// <summary>Puts the body where the clip's current pivot lands on <paramref name="pivotPoint"/>, inside the court.</summary>
    public static void Follow(AIPlayer player, FloatVector3 pivotPoint)
    {
        FloatVector3 pivot = AIPlayer.getPivotPositionCurrFrame();
        player.setPosition(player.getMoveablePoint(pivotPoint - new FloatVector3(pivot.X, 0f, pivot.Z)));
    }
}
