using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>The AI model's player: its abilities on the scale to 1000, stamina and speeds.</summary>
public partial class AIPlayer
{
    /// <summary>The ability on the scale to 1000, scaled by stamina above the easiest difficulty.</summary>
    public float getAbility(EABILITY eAbility)
    {
        PlayerInfo? info = getInfo();
        if (info == null)
            return 0f;
        FixedPoint value = eAbility switch
        {
            EABILITY.EA_Speed => info.speed,
            EABILITY.EA_Jump => info.jump,
            EABILITY.EA_Strength => info.strength,
            EABILITY.EA_Agility => info.agility,
            EABILITY.EA_LayupAccuracy => info.layup,
            EABILITY.EA_Shoot2PAccuracy => info.shoot2,
            EABILITY.EA_Shoot3PAccuracy => info.shoot3,
            EABILITY.EA_DunkAccuracy => info.dunk,
            EABILITY.EA_Dribble => info.dribble,
            EABILITY.EA_PassAccuracy => info.pass,
            EABILITY.EA_Rebound => info.rebound,
            EABILITY.EA_Steal => info.steal,
            EABILITY.EA_Block => info.block,
            EABILITY.EA_Stamina => info.defense,
            _ => FixedPoint.Zero,
        };
        if (eAbility != EABILITY.EA_Stamina && ISingleton.getOption().getDifficulty() != Option.OP_DIFFICULTY._rookie)
            value *= FixedPoint.FromFloat(1f - (70f - m_pDataEx.stamina) / 300f);
        return Math.Clamp((float)value, 0f, 1000f);
    }

    /// <summary>Brings stamina up to date with the time played since the last update: resting recovers, playing tires.</summary>
    public void UpdateStamina(bool rest)
    {
        float played = m_iTimeOnCourt - m_pDataEx.lastTimeOnCourt;
        float stanza = m_pGame.getTimeCounter().getStanzaTime();
        if (stanza <= 0f)
            return;
        // Read on the scale to 1000 the rate would turn negative above 175 and tiring would refresh the player.
        float k = 70f - 0.4f * AbilityScale.ToPercentScale(getAbility(EABILITY.EA_Stamina));
        float stamina = m_pDataEx.stamina;
        stamina = rest ? stamina + played * (2f * k / 3f) / stanza : stamina - played * k / stanza;
        m_pDataEx.stamina = Math.Clamp(stamina, 0f, 100f);
        m_pDataEx.lastTimeOnCourt = m_iTimeOnCourt;
    }

    /// <summary>Running speed in cm/s; the mode does not change it.</summary>
    public float getMoveSpeed(EMoveMode moveMode)
    {
        _ = moveMode;
        MovementSettings movement = Configuration.Settings.AI.Movement;
        float s = getAbility(EABILITY.EA_Speed);
        float v = movement.AbilityCorrection * s / (s + movement.AbilityMaximum);
        if (m_fastDefenseEffectivenessTimer > 0f)
            return v * movement.FastDefenseMultiplier;
        return m_StateMachine.isInState<PS_BoxOut>() ? v * movement.BoxOutMultiplier : v;
    }

    public PlayerInfo? getInfo() => getGOPlayer()?.GetPlayerInfo();

    public float getHeight() => getInfo()?.height ?? 0;

    public float getChestHeight() => getHeight() * 140f / 200f;

    public float getWeight() => getInfo() is { } info ? (int)(float)info.strength : 0f;

    public float getMaxDunkDistance() =>
        getHeight() + 0.4f * getAbility(EABILITY.EA_Jump) + 0.2f * getAbility(EABILITY.EA_Speed);
}
