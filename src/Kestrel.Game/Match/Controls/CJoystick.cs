using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Protocol;

namespace Kestrel.Matches.Controls;

/// <summary>
/// The floating stick of the match screen. A finger that goes down on the stick's area places the circle under it
/// (kept whole on screen at the left and bottom edges); moving the finger sends the unit direction from the circle's
/// centre to the finger, whatever the distance; lifting it, or disabling the control, puts the circle back and sends
/// a released stick. A second finger is ignored until the first is lifted.
/// </summary>
public class CJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>No finger tracked.</summary>
    public const int INVALID_POINTER = -1000;

    /// <summary>Axis units of a full stick deflection.</summary>
    public const int AxisScale = 65536;

    private const float EdgeFraction = 0.9f;

    private int _pointerId = INVALID_POINTER;
    private float _CircleRadius;

    // The rest positions are kept in layout units, so after a window resize the idle stick still sits in its corner.
    private Vector2 _circleRest;
    private Vector2 _stickRest;
    private bool _started;

    public RectTransform? Circle;
    public RectTransform? Stick;
    public Match? match;

    /// <summary>The tracked finger, or <see cref="INVALID_POINTER"/>.</summary>
    public int PointerId => _pointerId;

    /// <summary>The circle's screen position at rest.</summary>
    public Vector2 StartPosition
    {
        get
        {
            if (Circle == null)
                return Vector2.Zero;
            return Circle.Position + (_circleRest - Circle.AnchoredPosition) * Circle.ScaleFactor;
        }
    }

    /// <summary>Half the width of the circle's rectangle, in pixels.</summary>
    public float CircleRadius => _CircleRadius;

    protected override void Start()
    {
        Circle ??= Transform.Find("Circle")?.GameObject.GetComponent<RectTransform>();
        Stick ??= Transform.Find("Stick")?.GameObject.GetComponent<RectTransform>();
        if (Circle != null)
            _circleRest = Circle.AnchoredPosition;
        if (Stick != null)
            _stickRest = Stick.AnchoredPosition;
        _CircleRadius = Circle != null ? Circle.ScreenRect.Width / 2 : 0f;
        _started = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointerId != INVALID_POINTER || Circle == null || Stick == null)
            return;
        _pointerId = eventData.pointerId;
        float r = _CircleRadius = Circle.ScreenRect.Width / 2;
        Vector2 touch = eventData.position;
        Circle.Position = new Vector2(MathF.Max(touch.X, r), MathF.Max(touch.Y, r));
        if (touch.X >= EdgeFraction * r && touch.Y >= EdgeFraction * r)
            Stick.Position = touch;
        else
            Drag(touch);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != _pointerId)
            return;
        Drag(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != _pointerId)
            return;
        resetState();
    }

    /// <summary>Forgets the finger, puts the circle and the stick back and sends a released stick.</summary>
    public void resetState()
    {
        _pointerId = INVALID_POINTER;
        if (_started)
        {
            if (Circle != null)
                Circle.AnchoredPosition = _circleRest;
            if (Stick != null)
                Stick.AnchoredPosition = _stickRest;
        }
        MatchControlSender.Send(match, new MatchJoystick { Behavior = 0 });
    }

    protected override void OnDisable() => resetState();

    private void Drag(Vector2 touch)
    {
        Vector2 centre = Circle!.Position;
        Vector2 offset = touch - centre;
        Rect stickRect = Stick!.ScreenRect;
        float reach = MathF.Min(stickRect.Width, stickRect.Height);
        float length = offset.Length();
        Stick.Position = length > reach ? centre + offset * (reach / length) : touch;
        if (offset == Vector2.Zero)
        {
            MatchControlSender.Send(match, new MatchJoystick { Behavior = 0 });
            return;
        }
        Vector2 unit = offset / length;
        MatchControlSender.Send(match, new MatchJoystick
        {
            Behavior = 1,
            Direction = 0,
            AxisX = (int)(unit.X * AxisScale),
            AxisY = (int)(unit.Y * AxisScale),
        });
    }
}
