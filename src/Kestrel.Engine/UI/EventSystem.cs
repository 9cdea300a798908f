using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Routes pointer events to the widgets of the enabled canvases. The host queues the window's pointer downs, moves
/// and ups (window pixels, y up); they are delivered at the start of the next engine frame, before any Update.
/// A down goes to the topmost widget under the pointer that takes pointers, or the nearest of its ancestors with a
/// handler; that pointer's moves and its up then go to the same handlers wherever the pointer is, and a click
/// follows when the up lands on the same clickable widget.
/// </summary>
public static class EventSystem
{
    private enum Kind { Down, Move, Up }

    private readonly record struct Queued(Kind Kind, int PointerId, Vector2 Position);

    private sealed class Press(PointerEventData data, IPointerUpHandler? up, IDragHandler? drag, IPointerClickHandler? click)
    {
        public readonly PointerEventData Data = data;
        public readonly IPointerUpHandler? Up = up;
        public readonly IDragHandler? Drag = drag;
        public readonly IPointerClickHandler? Click = click;
    }

    private static readonly List<Queued> Queue = [];
    private static readonly Dictionary<int, Press> Pressed = [];
    private static readonly List<Graphic> Graphics = [];
    private static bool _hooked;

    public static void PointerDown(int pointerId, Vector2 screenPosition) => Enqueue(new(Kind.Down, pointerId, screenPosition));

    public static void PointerMove(int pointerId, Vector2 screenPosition) => Enqueue(new(Kind.Move, pointerId, screenPosition));

    public static void PointerUp(int pointerId, Vector2 screenPosition) => Enqueue(new(Kind.Up, pointerId, screenPosition));

    /// <summary>Whether the pointer is down (as far as delivered events go).</summary>
    public static bool IsPointerDown(int pointerId) => Pressed.ContainsKey(pointerId);

    /// <summary>Delivers the queued events now, in order (the engine does it at the start of each frame).</summary>
    public static void ProcessEvents()
    {
        for (int i = 0; i < Queue.Count; i++)
        {
            Queued e = Queue[i];
            switch (e.Kind)
            {
                case Kind.Down:
                    Down(e.PointerId, e.Position);
                    break;
                case Kind.Move:
                    Move(e.PointerId, e.Position);
                    break;
                case Kind.Up:
                    Up(e.PointerId, e.Position);
                    break;
            }
        }
        Queue.Clear();
    }

    /// <summary>The topmost widget under the point that takes pointers, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPosition)
    {
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Graphics.Clear();
            canvases[c].CollectGraphics(Graphics);
            for (int i = Graphics.Count - 1; i >= 0; i--)
            {
                Graphic g = Graphics[i];
                if (g.RaycastTarget && g.RectTransform.ScreenRect.Contains(screenPosition))
                {
                    Graphics.Clear();
                    return g;
                }
            }
        }
        Graphics.Clear();
        return null;
    }

    private static void Enqueue(Queued e)
    {
        Queue.Add(e);
        if (!_hooked)
        {
            _hooked = true;
            Engine.PreUpdate += ProcessEvents;
        }
    }

    private static void Down(int pointerId, Vector2 position)
    {
        // A down without the up of an earlier one (focus lost) ends the earlier one first.
        if (Pressed.ContainsKey(pointerId))
            Up(pointerId, position);
        var data = new PointerEventData(pointerId, position);
        Graphic? hit = Raycast(position);
        IPointerDownHandler? down = hit == null ? null : Find<IPointerDownHandler>(hit.GameObject);
        IPointerClickHandler? click = hit == null ? null : Find<IPointerClickHandler>(hit.GameObject);
        IDragHandler? drag = hit == null ? null : Find<IDragHandler>(hit.GameObject);
        GameObject? press = (down as Component)?.GameObject ?? (click as Component)?.GameObject;
        data.pointerPress = press;
        IPointerUpHandler? up = press == null ? null : Handler<IPointerUpHandler>(press);
        Pressed[pointerId] = new Press(data, up, drag, click);
        down?.OnPointerDown(data);
    }

    private static void Move(int pointerId, Vector2 position)
    {
        if (!Pressed.TryGetValue(pointerId, out Press? press))
            return;
        PointerEventData data = press.Data;
        if (data.position == position)
            return;
        data.delta = position - data.position;
        data.position = position;
        if (press.Drag != null && IsLive(press.Drag))
            press.Drag.OnDrag(data);
    }

    private static void Up(int pointerId, Vector2 position)
    {
        if (!Pressed.Remove(pointerId, out Press? press))
            return;
        PointerEventData data = press.Data;
        data.delta = position - data.position;
        data.position = position;
        if (press.Up != null && IsLive(press.Up))
            press.Up.OnPointerUp(data);
        if (press.Click == null || !IsLive(press.Click))
            return;
        Graphic? hit = Raycast(position);
        if (hit != null && ReferenceEquals(Find<IPointerClickHandler>(hit.GameObject), press.Click))
            press.Click.OnPointerClick(data);
    }

    // The nearest handler from the hit object up through its ancestors.
    private static T? Find<T>(GameObject from) where T : class
    {
        for (Transform? t = from.Transform; t != null; t = t.Parent)
        {
            T? handler = Handler<T>(t.GameObject);
            if (handler != null)
                return handler;
        }
        return null;
    }

    private static T? Handler<T>(GameObject go) where T : class
    {
        foreach (T handler in go.GetComponents<T>())
        {
            if (IsLive(handler))
                return handler;
        }
        return null;
    }

    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => !c.IsDestroyed && c.GameObject.ActiveInHierarchy,
        _ => true,
    };

    // An engine reset forgets queued events and presses, and the frame hook with them.
    internal static void Reset()
    {
        Queue.Clear();
        Pressed.Clear();
        _hooked = false;
    }
}
