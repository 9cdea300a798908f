using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Routes the host's input to the widgets of the enabled canvases. The host queues pointer downs, moves and ups
/// (window pixels, y up), mouse hovers and wheel turns, key downs and ups and typed characters; they are delivered in
/// order at the start of the next engine frame, before any Update.
/// A down goes to the topmost widget under the pointer that takes pointers, or the nearest of its ancestors with a
/// handler; that pointer's moves and its up then go to the same handlers wherever the pointer is, and a click
/// follows when the up lands on the same clickable widget. A drag taken by an ancestor (a scroll view behind a
/// button) starts only past <see cref="DragThreshold"/> and cancels the click.
/// The event system keeps the selected object: a pointer down selects the selectable it lands on (or nothing), Tab
/// and Shift+Tab move the selection through the interactable selectables in drawing order. Keys go to the selected
/// object's keyboard handler first (an input field), then Enter submits and the arrows move (Space is left to the game: the match shoots with it);
/// the page keys, Home, End and the arrows that move nothing scroll a scroll view (<see cref="ScrollRect.KeyTarget"/>).
/// Keys follow the pointer's rule: a widget whose every visible part is covered by one drawn over it that takes
/// pointers (a dialog's veil over the window behind) gets neither (<see cref="IsCovered"/>), and Tab passes it by.
/// </summary>
public static class EventSystem
{
    /// <summary>The pointer id of the mouse (hover follows it).</summary>
    public const int MousePointer = 0;

    /// <summary>Pixels a pointer must move before an ancestor's drag begins.</summary>
    public const float DragThreshold = 10f;

    private enum Kind { Down, Move, Up, Hover, Scroll, KeyDown, KeyUp, Character }

    private readonly record struct Queued(Kind Kind, int PointerId, Vector2 Position, Vector2 Delta = default, KeyCode Key = KeyCode.None, char Character = '\0');

    private sealed class Press(PointerEventData data, IPointerUpHandler? up, IDragHandler? drag, IPointerClickHandler? click, bool dragIsOwn)
    {
        public readonly PointerEventData Data = data;
        public readonly IPointerUpHandler? Up = up;
        public readonly IDragHandler? Drag = drag;
        public IPointerClickHandler? Click = click;
        public readonly bool DragIsOwn = dragIsOwn;
    }

    private static readonly List<Queued> Queue = [];
    private static readonly Dictionary<int, Press> Pressed = [];
    private static readonly List<CanvasItem> Items = [];
    private static readonly List<Selectable> Selectables = [];
    private static readonly PointerEventData ScrollData = new(MousePointer, Vector2.Zero);
    private static GameObject? _selected;
    private static bool _selectedByPointer, _inPointerDown;
    private static GameObject? _hovered;
    private static bool _hooked;

    public static void PointerDown(int pointerId, Vector2 screenPosition) => Enqueue(new(Kind.Down, pointerId, screenPosition));

    public static void PointerMove(int pointerId, Vector2 screenPosition) => Enqueue(new(Kind.Move, pointerId, screenPosition));

    public static void PointerUp(int pointerId, Vector2 screenPosition) => Enqueue(new(Kind.Up, pointerId, screenPosition));

    /// <summary>Where the mouse is while no button is down (highlights follow it).</summary>
    public static void PointerHover(Vector2 screenPosition) => Enqueue(new(Kind.Hover, MousePointer, screenPosition));

    /// <summary>A wheel turn at the mouse position, in notches (y up = away from the user).</summary>
    public static void Scroll(Vector2 screenPosition, Vector2 notches) => Enqueue(new(Kind.Scroll, MousePointer, screenPosition, notches));

    public static void KeyDown(KeyCode key) => Enqueue(new(Kind.KeyDown, 0, default, Key: key));

    public static void KeyUp(KeyCode key) => Enqueue(new(Kind.KeyUp, 0, default, Key: key));

    /// <summary>A typed character (control characters are dropped).</summary>
    public static void TypeCharacter(char character)
    {
        if (!char.IsControl(character))
            Enqueue(new(Kind.Character, 0, default, Character: character));
    }

    /// <summary>Whether the pointer is down (as far as delivered events go).</summary>
    public static bool IsPointerDown(int pointerId) => Pressed.ContainsKey(pointerId);

    /// <summary>The selected object (keyboard focus), or null.</summary>
    public static GameObject? currentSelectedGameObject => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>True when the current selection was made by a pointer down on it (the player pointed at what they
    /// see), false when it came from the keyboard or from code.</summary>
    public static bool SelectedByPointer => _selectedByPointer && currentSelectedGameObject != null;

    /// <summary>The widget object under the mouse, or null.</summary>
    public static GameObject? HoveredObject => _hovered is { IsDestroyed: false } h ? h : null;

    /// <summary>True when the mouse is over <paramref name="go"/> or a widget below it.</summary>
    public static bool IsHovering(GameObject go)
    {
        for (Transform? t = HoveredObject?.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, go))
                return true;
        }
        return false;
    }

    /// <summary>Moves the selection, telling the old object's deselect handlers and the new one's select handlers.</summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        GameObject? old = currentSelectedGameObject;
        if (ReferenceEquals(old, go))
            return;
        _selected = go;
        _selectedByPointer = _inPointerDown;
        if (old != null)
        {
            foreach (IDeselectHandler h in old.GetComponents<IDeselectHandler>())
                Call(h, static x => x.OnDeselect());
        }
        if (go != null && ReferenceEquals(_selected, go))
        {
            foreach (ISelectHandler h in go.GetComponents<ISelectHandler>())
                Call(h, static x => x.OnSelect());
        }
    }

    /// <summary>Delivers the queued events now, in order (the engine does it at the start of each frame).</summary>
    public static void ProcessEvents()
    {
        Input.BeginFrame();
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
                case Kind.Hover:
                    _hovered = Raycast(e.Position)?.GameObject;
                    break;
                case Kind.Scroll:
                    Scrolled(e.Position, e.Delta);
                    break;
                case Kind.KeyDown:
                    Input.SetKey(e.Key, true);
                    Key(e.Key);
                    break;
                case Kind.KeyUp:
                    Input.SetKey(e.Key, false);
                    break;
                case Kind.Character:
                    Input.AddTyped(e.Character);
                    if (Live<IKeyboardHandler>(KeySelection()) is { } keyboard)
                        keyboard.OnCharacter(e.Character);
                    break;
            }
        }
        Queue.Clear();
    }

    /// <summary>The topmost widget under the point that takes pointers (inside its clip), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPosition)
    {
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Items.Clear();
            canvases[c].CollectItems(Items);
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                CanvasItem item = Items[i];
                if (item.Graphic.RaycastTarget && item.Contains(screenPosition))
                {
                    Items.Clear();
                    return item.Graphic;
                }
            }
        }
        Items.Clear();
        return null;
    }

    /// <summary>
    /// Whether a widget that takes pointers, drawn after <paramref name="node"/> and everything below it, lies over
    /// all that can be seen of <paramref name="area"/> (window pixels; the part inside the window and every mask over
    /// the node): the pointer reaches nothing of it, as under a dialog's veil. An area wholly out of sight counts by
    /// all it could be seen through (the window, or its masks). What the node holds never covers it (a drop-down's
    /// open list).
    /// </summary>
    public static bool IsCovered(Transform node, Rect area)
    {
        area = Visible(node, area);
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        int own = -1;
        for (Transform? t = node; t != null && own < 0; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                own = IndexOf(canvases, canvas);
        }
        bool covered = false;
        for (int c = canvases.Count - 1; c >= 0 && c >= own && !covered; c--)
        {
            Items.Clear();
            canvases[c].CollectItems(Items);
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                CanvasItem item = Items[i];
                if (item.Graphic.RaycastTarget && Holds(item, area) && (c > own ? !item.Graphic.Transform.IsChildOf(node) : DrawnAfter(item.Graphic.Transform, node)))
                {
                    covered = true;
                    break;
                }
            }
        }
        Items.Clear();
        return covered;
    }

    /// <summary><see cref="IsCovered(Transform, Rect)"/> for a widget's own rectangle.</summary>
    public static bool IsCovered(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rect && IsCovered(go.Transform, rect.ScreenRect);

    // The part of the area inside the window and the masks over the node (its own among them) up to its canvas, as
    // it is drawn and pointed at; when none of it is in sight, all of what is.
    private static Rect Visible(Transform node, Rect area)
    {
        var window = new Rect(0, 0, Screen.width, Screen.height);
        Rect seen = Canvas.ClipOver(node, out Rect clip) ? clip.Intersect(window) : window;
        Rect shown = area.Intersect(seen);
        bool hidden = (shown.Width <= 0 || shown.Height <= 0) && area.Width > 0 && area.Height > 0;
        return hidden ? seen : shown;
    }

    private static int IndexOf(IReadOnlyList<Canvas> canvases, Canvas canvas)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            if (ReferenceEquals(canvases[i], canvas))
                return i;
        }
        return -1;
    }

    // Whether the item's graphic, inside its clip, takes in all of the area (half a pixel spared for rounding).
    private static bool Holds(CanvasItem item, Rect area) =>
        (!item.Clipped || area.Inside(item.Clip, 0.5f)) && area.Inside(item.Graphic.RectTransform.ScreenRect, 0.5f);

    // Whether a is drawn after b and all below b: neither holds the other and, under their nearest common parent, a's
    // branch comes later.
    private static bool DrawnAfter(Transform a, Transform b)
    {
        if (a.IsChildOf(b) || b.IsChildOf(a))
            return false;
        for (Transform? x = a; x != null; x = x.Parent)
        {
            for (Transform? y = b; y != null; y = y.Parent)
            {
                if (ReferenceEquals(x.Parent, y.Parent))
                    return x.GetSiblingIndex() > y.GetSiblingIndex();
            }
        }
        return false;
    }

    // The selected object while nothing covers it: a widget under a dialog takes no keys.
    private static GameObject? KeySelection() =>
        currentSelectedGameObject is { } selected && !IsCovered(selected) ? selected : null;

    /// <summary>Moves the selection to the next (or previous) interactable selectable in drawing order, wrapping round.</summary>
    public static void MoveFocus(bool backwards)
    {
        Selectables.Clear();
        IReadOnlyList<Canvas> canvases = Canvas.AllEnabled;
        for (int c = 0; c < canvases.Count; c++)
            CollectSelectables(canvases[c].Transform, Selectables, true);
        if (Selectables.Count == 0)
            return;
        GameObject? current = currentSelectedGameObject;
        int at = -1;
        for (int i = 0; i < Selectables.Count; i++)
        {
            if (ReferenceEquals(Selectables[i].GameObject, current))
                at = i;
        }
        int next = at < 0 ? (backwards ? Selectables.Count - 1 : 0) : (at + (backwards ? -1 : 1) + Selectables.Count) % Selectables.Count;
        Selectable target = Selectables[next];
        Selectables.Clear();
        SetSelectedGameObject(target.GameObject);
    }

    private static void CollectSelectables(Transform node, List<Selectable> into, bool isRoot)
    {
        GameObject go = node.GameObject;
        if (!go.ActiveInHierarchy || (!isRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true }))
            return;
        if (go.GetComponent<Selectable>() is { IsInteractable: true } s && !IsCovered(go))
            into.Add(s);
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
            CollectSelectables(children[i], into, false);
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

    private static void Key(KeyCode key)
    {
        GameObject? selected = KeySelection();
        if (Live<IKeyboardHandler>(selected) is { } keyboard && keyboard.OnKeyDown(key))
        {
            Input.MarkUsed(key);
            return;
        }
        switch (key)
        {
            case KeyCode.Tab:
                MoveFocus(Input.Shift);
                break;
            case KeyCode.Return:
                if (Live<ISubmitHandler>(selected) is { } submit)
                    submit.OnSubmit();
                break;
            case KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow:
                if (Live<IMoveHandler>(selected) is { } move)
                    move.OnMove(key);
                else
                    ScrollRect.KeyTarget()?.OnScrollKey(key);
                break;
            case KeyCode.PageUp or KeyCode.PageDown or KeyCode.Home or KeyCode.End:
                ScrollRect.KeyTarget()?.OnScrollKey(key);
                break;
        }
    }

    private static void Scrolled(Vector2 position, Vector2 notches)
    {
        Graphic? hit = Raycast(position);
        _hovered = hit?.GameObject;
        if (hit == null || Find<IScrollHandler>(hit.GameObject) is not { } handler)
            return;
        ScrollData.position = position;
        ScrollData.scrollDelta = notches;
        handler.OnScroll(ScrollData);
    }

    private static void Down(int pointerId, Vector2 position)
    {
        // A down without the up of an earlier one (focus lost) ends the earlier one first.
        if (Pressed.ContainsKey(pointerId))
            Up(pointerId, position);
        var data = new PointerEventData(pointerId, position);
        Graphic? hit = Raycast(position);
        if (pointerId == MousePointer)
            _hovered = hit?.GameObject;
        IPointerDownHandler? down = hit == null ? null : Find<IPointerDownHandler>(hit.GameObject);
        IPointerClickHandler? click = hit == null ? null : Find<IPointerClickHandler>(hit.GameObject);
        IDragHandler? drag = hit == null ? null : Find<IDragHandler>(hit.GameObject);
        GameObject? press = (down as Component)?.GameObject ?? (click as Component)?.GameObject;
        data.pointerPress = press;
        IPointerUpHandler? up = press == null ? null : Handler<IPointerUpHandler>(press);
        // Only an ancestor's drag (a scroll view behind a button) waits for the threshold.
        bool dragIsOwn = press == null || drag is not Component dc || ReferenceEquals(dc.GameObject, press) || !press.Transform.IsChildOf(dc.Transform);
        Pressed[pointerId] = new Press(data, up, drag, click, dragIsOwn);
        // A down on nothing selectable clears the selection; a selectable selects itself in its down handler.
        _inPointerDown = true;
        try
        {
            if (hit == null || Find<Selectable>(hit.GameObject) is not { IsInteractable: true })
                SetSelectedGameObject(null);
            down?.OnPointerDown(data);
        }
        finally
        {
            _inPointerDown = false;
        }
    }

    private static void Move(int pointerId, Vector2 position)
    {
        if (!Pressed.TryGetValue(pointerId, out Press? press))
        {
            if (pointerId == MousePointer)
                _hovered = Raycast(position)?.GameObject;
            return;
        }
        PointerEventData data = press.Data;
        if (data.position == position)
            return;
        data.delta = position - data.position;
        data.position = position;
        if (!data.dragging && (press.DragIsOwn || Vector2.Distance(position, data.pressPosition) >= DragThreshold))
        {
            data.dragging = true;
            // An ancestor's drag (a scroll view) takes the gesture from the widget under it.
            if (!press.DragIsOwn)
                press.Click = null;
        }
        if (data.dragging && press.Drag != null && IsLive(press.Drag))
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

    private static T? Live<T>(GameObject? go) where T : class => go == null ? null : Handler<T>(go);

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

    private static void Call<T>(T handler, Action<T> call)
    {
        if (!IsLive(handler!))
            return;
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // An engine reset forgets queued events, presses, the selection and the frame hook with them.
    internal static void Reset()
    {
        Queue.Clear();
        Pressed.Clear();
        _selected = null;
        _selectedByPointer = _inPointerDown = false;
        _hovered = null;
        _hooked = false;
        Input.Reset();
    }
}
