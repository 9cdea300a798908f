using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.PlayerStates;
using Protocol;

namespace Kestrel.Matches.Controls;

/// <summary>
/// One action button of the match screen (A, B or C). Every pointer down and up on it is sent as the key's Down and
/// Up, without tracking fingers; disabling the button sends its Up.
/// </summary>
public class CKeyButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public InputHandler.Key key;
    public Match? match;

    /// <summary>The keyboard keys of the three buttons.</summary>
    public readonly Dictionary<InputHandler.Key, char> keys = new()
    {
        [InputHandler.Key.A] = 'a',
        [InputHandler.Key.B] = 'b',
        [InputHandler.Key.C] = 'c',
    };

    /// <summary>Downs not yet followed by an up, for the pressed look.</summary>
    public int HeldCount { get; private set; }

    public bool IsPressed => HeldCount > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        HeldCount++;
        SendKeyMsg(MatchAction.State.Down);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        HeldCount = Math.Max(0, HeldCount - 1);
        SendKeyMsg(MatchAction.State.Up);
    }

    public void SendKeyMsg(MatchAction.State state) =>
        MatchControlSender.Send(match, new MatchAction { type = (MatchAction.Type)(int)key, state = state });

    protected override void OnDisable()
    {
        HeldCount = 0;
        SendKeyMsg(MatchAction.State.Up);
    }
}
