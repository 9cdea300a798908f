using Kestrel.Engine.UI;

namespace Kestrel.AIGame;

/// <summary>
/// The touch area (the screen outside the controls) as the local input's <see cref="KEY_TYPE.KEY_Space"/>.
/// It is never sent over the match connection, so online it writes nothing either: a receiver picked by touch on
/// one client alone would make the clients' matches diverge.
/// </summary>
public class TouchConsumer : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The local player's input (the driver's local input); none writes nothing.</summary>
    public Func<CPSKeyInput?>? LocalInput;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (PreState() is not { } pre)
            return;
        if (pre.Behavior is CKeyState.EBehavior.Release or CKeyState.EBehavior.Free)
        {
            pre.StartTouchPos = eventData.position;
            pre.Behavior = CKeyState.EBehavior.Press;
        }
        pre.TouchPos = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (PreState() is not { } pre)
            return;
        pre.Behavior = CKeyState.EBehavior.Release;
        pre.TouchPos = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (PreState() is { } pre)
            pre.TouchPos = eventData.position;
    }

    private CKeyState? PreState() =>
        AIControlWire.IsOnline ? null : LocalInput?.Invoke()?.getPreKeyState()[(int)KEY_TYPE.KEY_Space];
}
