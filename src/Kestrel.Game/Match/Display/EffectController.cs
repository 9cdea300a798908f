using System.Numerics;

namespace Kestrel.Matches.Display;

/// <summary>
/// The match scene's court effects (rim hit, block, slam). The simulation only asks for an effect at a point;
/// the drawing side shows the clip there, facing the camera, from its first frame.
/// </summary>
public class EffectController : Behaviour
{
    public enum Effect { Dong = 0, Bang = 1, Slam = 2, Count = 3 }

    /// <summary>An effect was started at a scene position.</summary>
    public event Action<Effect, Vector3>? EffectPlayed;

    /// <summary>Starts <paramref name="eff"/> at <paramref name="position"/> (scene units); anything but a real effect is ignored.</summary>
    public void PlayEffect(Effect eff, Vector3 position)
    {
        if (eff < Effect.Dong || eff >= Effect.Count)
            return;
        EffectPlayed?.Invoke(eff, position);
    }
}
