using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>The ping icon's three bars: all lit and green on a good connection, fewer and warmer on worse ones, none without a connection.</summary>
public class PingIconView : Behaviour
{
    public Animator? animator;
    public Image?[] bars = [];

    private static readonly Color Unlit = new(1, 1, 1, 0.25f);

    protected override void LateUpdate()
    {
        if (animator is not { HasController: true })
            return;
        string? state = animator.GetCurrentAnimatorStateInfo(0).Name;
        bool shown = state != PingIcon.NoSignal;
        (int lit, Color colour) = state switch
        {
            PingIcon.Poor => (1, Color.FromBytes(230, 70, 60)),
            PingIcon.Fair => (2, Color.FromBytes(240, 190, 60)),
            _ => (3, Color.FromBytes(90, 210, 110)),
        };
        for (int i = 0; i < bars.Length; i++)
        {
            if (bars[i] is not { } bar)
                continue;
            if (bar.GameObject.ActiveSelf != shown)
                bar.GameObject.SetActive(shown);
            bar.Color = i < lit ? colour : Unlit;
        }
    }
}
