using System.Numerics;
using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>Time is up: the player walks off to his spot beside the court and turns to face the court.</summary>
public sealed class PS_RunOffCourt : IPlayerState
{
    public static readonly Vector2[] cRunInCourtStartPosition =
        [new(1045f, -660f), new(738f, -795f), new(1166f, -725f), new(790f, -687f), new(909f, -680f)];

    private const float FaceCourt = 3.1415927f;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        if (player.isHoldingBall())
            IGame().setBallHolder(null);
        player.getMoveTactics().moveTo(Spot(player.getPlace()), -1, (EMoveMode)Kestrel.Engine.Random.Range(0, 2));
        player.setMoveOutCount(true);
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (IPlayer().getMoveTactics().isIdle())
            IPlayer().setFaceTargetDirection(FaceCourt);
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().setMoveOutCount(false);
    }

    /// <summary>The spot of a place; places beyond the table wrap around it instead of failing.</summary>
    public static Vector2 Spot(int place)
    {
        int n = cRunInCourtStartPosition.Length;
        return cRunInCourtStartPosition[((place % n) + n) % n];
    }
}
