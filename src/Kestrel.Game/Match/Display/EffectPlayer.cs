using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>
/// The clips of the court effects (Dong, Bang, Slam): when the effect controller asks for one, its clip goes to the
/// point, turns its front away from the main camera and plays from its first frame; when the controller takes one
/// back (started by a mispredicted step), its clip stops.
/// </summary>
public class EffectPlayer : Behaviour
{
    public EffectController? controller;
    public EffectClip?[] _effects = new EffectClip?[(int)EffectController.Effect.Count];
    private EffectController? _subscribed;

    protected override void Start()
    {
        if (controller == null)
            return;
        _subscribed = controller;
        controller.EffectPlayed += PlayEffect;
        controller.EffectWithdrawn += StopEffect;
    }

    public void PlayEffect(EffectController.Effect eff, Vector3 position)
    {
        int i = (int)eff;
        if (i < 0 || i >= _effects.Length || _effects[i] is not { } clip)
            return;
        Transform t = clip.Transform;
        t.Position = position;
        if (Camera.main is { } camera)
            t.LookAt(2 * position - camera.Transform.Position, Vector3.UnitY);
        clip.GameObject.SetActive(true);
        clip.Play();
    }

    public void StopEffect(EffectController.Effect eff)
    {
        int i = (int)eff;
        if (i >= 0 && i < _effects.Length && _effects[i] is { } clip)
            clip.Stop();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
        {
            _subscribed.EffectPlayed -= PlayEffect;
            _subscribed.EffectWithdrawn -= StopEffect;
        }
        _subscribed = null;
    }
}
