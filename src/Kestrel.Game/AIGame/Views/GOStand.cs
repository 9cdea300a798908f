using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>The scene view of a basket stand. It has no behaviour of its own; the model tells it about dunks and holds.</summary>
public class GOStand : Behaviour
{
    public static void Init(bool rightSide) => _ = rightSide;

    public static void Load(bool rightSide) => _ = rightSide;

    public static void onDunk() { }

    public static void onHold() { }

    public static void onRelease() { }

    public static bool SetStandAnim(int anim)
    {
        _ = anim;
        return true;
    }

    public static bool SetCurrentAnimPercent(float percent)
    {
        _ = percent;
        return true;
    }

    public static bool SetTimerAnim(int minutes, int seconds, int shotClockSeconds)
    {
        _ = (minutes, seconds, shotClockSeconds);
        return true;
    }

    public static int GetAnimID() => 0;

    public static float GetCurrentAnimPercent() => 0f;

    public static Vector3 GetPosition() => Vector3.Zero;
}
