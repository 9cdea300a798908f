using Kestrel.AIGame;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// The player is knocked backward by a body contact: he slides back a distance set by weights, strength and skill,
/// braking evenly so that he comes to rest as the stagger clip ends, and nothing interrupts him until then.
/// </summary>
public sealed class PS_Stagger : IPlayerState
{
    private int framecc;
    private float m_EnterTime;
    private int m_EnemyID = -1;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        FloatVector3 back = -Court.AngleUtil.angle2vector(player.getFaceDirection());
        m_EnterTime = ISingleton.getGameTime();
        IGame().setAssistTime(-1f);
        float distance;
        if (player.isHoldingBall())
        {
            player.setAnimation(EPSAnimation.PSA_Dribble_Stagger, false, 1f);
            distance = getOffendBackDisTance();
        }
        else
        {
            player.setAnimation(EPSAnimation.PSA_Stagger, false, 1f);
            distance = getDefendBackDisTance();
        }
        float t = AIPlayer.getAnimLength(player.getCurrentAnimationID());
        float ay = player.getAcceleration().Y;
        // A clip without length has no time to slide in: he staggers on the spot rather than fly off.
        if (t > 0f)
        {
            float k = 2f * distance / (t * t);
            player.setAcceleration(new FloatVector3(-k * back.X, ay, -k * back.Z));
            player.setSpeed(back * (k * t));
        }
        else
        {
            player.setSpeed(FloatVector3.Zero);
        }
        setExitable(false);
        framecc = 0;
    }

    public override void onUpdate()
    {
        framecc++;
        AIPlayer player = IPlayer();
        if (!player.isCurrentAnimationOver() || framecc < 2)
            return;
        player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
        setExitable(true);
        setProgress(completed);
    }

    public override void onExit()
    {
        base.onExit();
        setExitable(true);
        AIPlayer player = IPlayer();
        player.setSpeed(FloatVector3.Zero);
        // The braking belongs to the slide: left on, it would push him forward once he stands.
        player.setAcceleration(new FloatVector3(0f, player.getAcceleration().Y, 0f));
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        if (info is PS_Collision.ExtraInfo contact)
            m_EnemyID = contact.enemyID;
    }

    /// <summary>Game time at entry, ms.</summary>
    public float getEnterTime() => m_EnterTime;

    /// <summary>
    /// How far a staggered ball carrier slides back, cm. Weights and abilities are read on the scale to 100, which
    /// the formula was tuned for: on the scale to 1000 an average carrier would slide about two metres, a nimble one five.
    /// </summary>
    public float getOffendBackDisTance()
    {
        AIPlayer own = IPlayer();
        if (EntityUtil.GetIPlayerFromID(m_EnemyID) is not AIPlayer enemy)
            return 100f;
        float wE = AbilityScale.ToPercentScale(enemy.getWeight()), wOwn = AbilityScale.ToPercentScale(own.getWeight());
        float sE = AbilityScale.ToPercentScale(enemy.getAbility(EABILITY.EA_Strength));
        float sOwn = AbilityScale.ToPercentScale(own.getAbility(EABILITY.EA_Strength));
        float g = AbilityScale.ToPercentScale(own.getAbility(EABILITY.EA_Agility));
        float r = AbilityScale.ToPercentScale(own.getAbility(EABILITY.EA_Dribble));
        return 100f + (wE - wOwn + 20f) / 10f + (sE - sOwn + 18f) * 0.125f + (g + r - 150f) / 10f;
    }

    /// <summary>How far a staggered player without the ball slides back, cm; on the scale to 100 as the carrier's.</summary>
    public float getDefendBackDisTance()
    {
        AIPlayer own = IPlayer();
        if (EntityUtil.GetIPlayerFromID(m_EnemyID) is not AIPlayer enemy)
            return 50f;
        float wE = AbilityScale.ToPercentScale(enemy.getWeight()), wOwn = AbilityScale.ToPercentScale(own.getWeight());
        float sE = AbilityScale.ToPercentScale(enemy.getAbility(EABILITY.EA_Strength));
        float sOwn = AbilityScale.ToPercentScale(own.getAbility(EABILITY.EA_Strength));
        float a = AbilityScale.ToPercentScale(own.getDefense().getDefenseAbility());
        return 50f + (wE - wOwn + 16f) / 21f + (sE - sOwn + 10f) / 20f + (a - 70f) / 10f;
    }
}
