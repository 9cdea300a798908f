using Kestrel.Engine.UI;

namespace Kestrel.AIGame;

/// <summary>
/// An on-screen button of the AI match, its key taken from its object's name ("ButtonA", "ButtonB", "ButtonC").
/// Solo it writes the local input's pre key state; online it sends its presses and releases to the match server.
/// </summary>
public class GameButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The local player's input (the driver's local input); none writes nothing.</summary>
    public Func<CPSKeyInput?>? LocalInput;

    /// <summary>The button's key, from its name; <see cref="KEY_TYPE.KEY_INVALID"/> for any other name.</summary>
    public KEY_TYPE Key => KeyOf(Name);

    public static KEY_TYPE KeyOf(string name) => name switch
    {
        "ButtonA" => KEY_TYPE.KEY_A,
        "ButtonB" => KEY_TYPE.KEY_B,
        "ButtonC" => KEY_TYPE.KEY_C,
        _ => KEY_TYPE.KEY_INVALID,
    };

    public void OnPointerDown(PointerEventData eventData)
    {
        var key = Key;
        if (key == KEY_TYPE.KEY_INVALID)
            return;
        if (AIControlWire.IsOnline)
        {
            AIControlWire.Send(AIControlWire.Action(key, down: true));
            return;
        }
        if (PreState(key) is { } pre)
        {
            pre.StartTouchPos = eventData.position;
            pre.TouchPos = eventData.position;
            pre.Behavior = CKeyState.EBehavior.Press;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var key = Key;
        if (key == KEY_TYPE.KEY_INVALID)
            return;
        if (AIControlWire.IsOnline)
        {
            AIControlWire.Send(AIControlWire.Action(key, down: false));
            return;
        }
        if (PreState(key) is { } pre)
        {
            pre.Behavior = CKeyState.EBehavior.Release;
            pre.TouchPos = eventData.position;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        var key = Key;
        if (key == KEY_TYPE.KEY_INVALID || AIControlWire.IsOnline)
            return;
        if (PreState(key) is { } pre)
            pre.TouchPos = eventData.position;
    }

    private CKeyState? PreState(KEY_TYPE key) => LocalInput?.Invoke()?.getPreKeyState()[(int)key];
}
