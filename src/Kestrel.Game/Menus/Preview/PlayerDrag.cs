using System.Globalization;
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// Turns the preview model by dragging across the picture: a drag across the whole width of this widget turns it
/// half a turn about its up axis, to the right clockwise seen from above. Vertical movement does nothing.
/// </summary>
public sealed class PlayerDrag : Behaviour, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    private PlayerModelSetter? _modelSetter;

    protected override void Start() => _modelSetter = GetComponent<PlayerModelSetter>();

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Vector2 d = eventData.delta;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "drag {0} {1}", d.X, d.Y));
        _modelSetter ??= GetComponent<PlayerModelSetter>();
        // The delta is in screen pixels, so the width is too.
        float width = GetComponent<RectTransform>()?.ScreenRect.Width ?? 0f;
        if (_modelSetter?.PlayerRoot is not { } root || width <= 0f)
            return;
        root.Rotate(new Vector3(0, d.X * -180f / width, 0));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }
}
