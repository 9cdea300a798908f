using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>Writes the banner text for the banner animator's state: the count-down digits, then the result.</summary>
public class MatchBanner : Behaviour
{
    public Animator? banner;
    public Text? text;

    protected override void LateUpdate()
    {
        if (text == null || banner is not { HasController: true })
            return;
        AnimatorStateInfo state = banner.GetCurrentAnimatorStateInfo(0);
        text.text = TextFor(state.Name, state.NormalizedTime * state.Length);
    }

    /// <summary>The banner's text <paramref name="seconds"/> into the state <paramref name="state"/>.</summary>
    public static string TextFor(string? state, float seconds) => state switch
    {
        MatchUI.CountDown => seconds < 1f ? "3" : seconds < 2f ? "2" : seconds < 3f ? "1" : "GO!",
        MatchUI.Win => "YOU WIN",
        MatchUI.Lose => "YOU LOSE",
        MatchUI.Draw => "DRAW",
        MatchUI.Disconnected => "DISCONNECTED",
        _ => "",
    };
}
