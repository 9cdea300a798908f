using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// Spaces out a decision in game time with a little random jitter, so that computer-controlled players do not all
/// decide in the same frame. A regulator asked late is not asked to catch up: the next due time counts from the call.
/// </summary>
public sealed class Regulator
{
    /// <summary>One call made on a regulator while its calls were being recorded.</summary>
    internal readonly record struct Step(Regulator Regulator, StepKind Kind, float Period)
    {
        /// <summary>Makes the call again, drawing from the shared generator as the first one did.</summary>
        public void Replay()
        {
            switch (Kind)
            {
                case StepKind.SetPeriod:
                    Regulator.setUpdatePeriod(Period);
                    break;
                case StepKind.IsReady:
                    Regulator.isReady();
                    break;
                default:
                    Regulator.init();
                    break;
            }
        }
    }

    internal enum StepKind : byte { SetPeriod, IsReady, Init }

    // The calls of the object being built are recorded here, so that a reused object can make them again.
    [ThreadStatic]
    private static List<Step>? t_Recording;

    private float m_UpdatePeriod;
    private float m_NextUpdateTime;

    /// <summary>Sets the period in ms; the first due time is now plus 0 to 999 ms, from the shared generator.</summary>
    public void setUpdatePeriod(float period)
    {
        t_Recording?.Add(new Step(this, StepKind.SetPeriod, period));
        m_UpdatePeriod = period;
        m_NextUpdateTime = ISingleton.getGameTime() + Kestrel.Engine.Random.Range(0, 1000);
    }

    /// <summary>Never with a negative period, always with one below 1 ms, otherwise once the due time is reached.</summary>
    public bool isReady()
    {
        t_Recording?.Add(new Step(this, StepKind.IsReady, 0f));
        if (m_UpdatePeriod < 0f)
            return false;
        if (m_UpdatePeriod < 1f)
            return true;
        float now = ISingleton.getGameTime();
        if (now < m_NextUpdateTime)
            return false;
        m_NextUpdateTime = now + m_UpdatePeriod + Kestrel.Engine.Random.Range(-10, 10);
        return true;
    }

    /// <summary>Makes the regulator due at its next check.</summary>
    public void init()
    {
        t_Recording?.Add(new Step(this, StepKind.Init, 0f));
        m_NextUpdateTime = -1f;
    }

    /// <summary>Back to the values of a regulator just built: no period, due at time 0.</summary>
    internal void Restart()
    {
        m_UpdatePeriod = 0f;
        m_NextUpdateTime = 0f;
    }

    /// <summary>The period and the due time, to compare two regulators.</summary>
    internal (float Period, float NextUpdateTime) Values => (m_UpdatePeriod, m_NextUpdateTime);

    /// <summary>
    /// From now on, on this thread, every call on any regulator is added to <paramref name="into"/> (none stops the
    /// recording); returns the list recorded into before, so recordings nest.
    /// </summary>
    internal static List<Step>? Record(List<Step>? into)
    {
        var before = t_Recording;
        t_Recording = into;
        return before;
    }
}
