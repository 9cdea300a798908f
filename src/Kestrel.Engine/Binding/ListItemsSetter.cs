using System.Collections;
using System.Collections.Specialized;
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Shows a bound list of item contexts one row per item: each row is built from the window layout resource
/// <see cref="ItemLayout"/> under <see cref="Container"/> (its own object when not set), and the row's
/// <see cref="BindingRoot"/> shows the item without owning it. The rows follow every change of the list, in its order;
/// a row's bindings reach the screen that owns the list through '^' paths. When the window closes, the rows' roots let
/// go of their items, so no listener of the screen's items stays behind; opening it again shows the list anew.
/// </summary>
/// <remarks>
/// A row the list no longer needs is not destroyed: it waits, inactive and without an item, in a holder of the list's
/// own scene, and the next row needed is that one, given its new item before it wakes, so reopening a window or
/// switching a tab rebinds rows instead of building them again. A row therefore shows only what its bindings give it.
/// A list whose container is the content of a scroll view and is laid out by a group that fits its content to items of
/// one size (a line or rows of them) has rows only for the items in view: the group holds the room of every item, and
/// as the view moves the rows of items that leave it show the items that come into it. So a list of thousands costs
/// what its view shows, and a frame in which nothing moves makes nothing.
/// A list told the item its screen chose (<see cref="ShownItem"/>: a selected player, a worn item) scrolls the least
/// that shows that item's row whole when the screen sets it and when the list itself changes (a re-sort, a new list),
/// so a row selected by code far down the list is in view; a list the user scrolled stays where it is otherwise.
/// </remarks>
public sealed class ListItemsSetter : BindingOperator
{
    private readonly List<BindingRoot> _rows = [];
    private readonly Stack<BindingRoot> _spareRows = [];
    private readonly Action<object?> _onItemsChanged;
    private readonly NotifyCollectionChangedEventHandler _onCollectionChanged;
    private INotifyCollectionChanged? _watched;
    private GameObject? _spareHolder;
    private string _itemLayout = "";
    private bool _warned;
    // The row layout last found unreadable, already told about.
    private string? _unreadLayout;
    // The scroll view and the group of a list that has rows only for the items in view; none for a list that shows all.
    private ScrollRect? _scroll;
    private LayoutGroup? _group;
    private Vector2 _itemSize;
    private int _first;
    private bool _placing;
    // The span of the content (from its leading edge) the rows were chosen for.
    private float _shownFrom = float.NaN, _shownTo = float.NaN;
    private readonly List<BindingRoot?> _placed = [];
    private readonly List<BindingRoot> _freed = [];
    private readonly Action<Vector2> _onScrolled;
    private readonly Action<object?> _onShownItemChanged;
    // The chosen item is to be brought into view at the end of the frame, once the rows and the layout settled.
    private bool _showPending;

    public ListItemsSetter()
    {
        _onItemsChanged = _ => Watch();
        _onShownItemChanged = _ => _showPending = true;
        _onCollectionChanged = (_, _) => Sync();
        _onScrolled = _ => OnScrolled();
    }

    /// <summary>The list of item contexts (most often a <see cref="BindableCollection{T}"/>).</summary>
    public PathBinding Items { get; } = new();

    /// <summary>The item the screen chose, which the list keeps in view when it is set and when the list changes; may be left unset.</summary>
    public PathBinding ShownItem { get; } = new();

    /// <summary>The window layout resource id of one row.</summary>
    public string ItemLayout
    {
        get => _itemLayout;
        set
        {
            if (string.Equals(_itemLayout, value, StringComparison.Ordinal))
                return;
            _itemLayout = value ?? "";
            // Rows of another layout are no use any more.
            DropSpareRows();
            // The rows' size comes from their layout.
            if (IsActiveAndEnabled)
                FindScrollView();
        }
    }

    /// <summary>The parent of the rows; its own object when not set.</summary>
    public Transform? Container { get; set; }

    /// <summary>The rows shown, in list order: every item's, or those of the items in view (from <see cref="FirstShown"/> on).</summary>
    public IReadOnlyList<BindingRoot> Rows => _rows;

    /// <summary>The item the first row shows (0 unless the list has rows only for the items in view).</summary>
    public int FirstShown => _scroll is null ? 0 : _first;

    /// <summary>Whether the list has rows only for the items in its scroll view.</summary>
    public bool ShowsOnlyItemsInView => _scroll is not null;

    protected override void OnInit()
    {
        RegisterBinding(Items);
        RegisterBinding(ShownItem);
    }

    protected override void OnDeinit()
    {
        UnregisterBinding(Items);
        UnregisterBinding(ShownItem);
        DropSpareRows();
    }

    protected override void OnEnabled()
    {
        FindScrollView();
        Items.ValueChanged += _onItemsChanged;
        ShownItem.ValueChanged += _onShownItemChanged;
        Watch();
    }

    protected override void OnDisabled()
    {
        Items.ValueChanged -= _onItemsChanged;
        ShownItem.ValueChanged -= _onShownItemChanged;
        Unwatch();
        if (_scroll is not null)
            _scroll.onValueChanged -= _onScrolled;
        _scroll = null;
    }

    // A list in a scroll view, laid out along the way the view scrolls in items of one size, has rows only for the
    // items in view.
    private void FindScrollView()
    {
        if (_scroll is not null)
            _scroll.onValueChanged -= _onScrolled;
        _scroll = null;
        var container = Container ?? Transform;
        if (container.GameObject.GetComponent<LayoutGroup>() is not { FitToContent: true, CanShowItems: true } group
            || container.GameObject.GetComponent<RectTransform>() is not { } content)
            return;
        ScrollRect? scroll = null;
        for (var t = container.Parent; t is not null && scroll is null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is { } s && ReferenceEquals(s.Content, content))
                scroll = s;
        }
        if (scroll is null || !(group.ItemsRunDown ? scroll.Vertical : scroll.Horizontal) || ItemSizeOf(group) is not { } size)
            return;
        _scroll = scroll;
        _group = group;
        _itemSize = size;
        _shownFrom = _shownTo = float.NaN;
        scroll.onValueChanged += _onScrolled;
    }

    // The size of a row: a grid's cell, else the size the row's layout gives its top.
    private Vector2? ItemSizeOf(LayoutGroup group)
    {
        if (group is GridLayoutGroup grid)
            return grid.CellSize;
        if (ItemLayout.Length == 0)
            return null;
        try
        {
            return WindowLayout.Describe(ItemLayout).Rect?.Size;
        }
        catch (LayoutException e)
        {
            // Told once for each layout: the list is found again whenever it is enabled.
            if (!string.Equals(_unreadLayout, ItemLayout, StringComparison.Ordinal))
            {
                _unreadLayout = ItemLayout;
                Log.Warning($"{this}: the row layout '{ItemLayout}' cannot be read ({e.Message}); the list builds a row for every item, not only for those in view.");
            }
            return null;
        }
    }

    protected override void LateUpdate()
    {
        if (_showPending && !_placing)
        {
            _showPending = false;
            ShowChosenItem();
        }
        // The view may have grown (the window did) or the content moved without telling.
        if (_scroll is null || _placing)
            return;
        var (from, to) = ShownSpan();
        if (from != _shownFrom || to != _shownTo)
            Place(rebindAll: false);
    }

    // Scrolls the least that shows the chosen item's row whole (its leading edge when it is longer than the view).
    private void ShowChosenItem()
    {
        if (ShownItem.Value is not { } chosen || Items.Value is not IList items)
            return;
        var index = items.IndexOf(chosen);
        if (index < 0)
            return;
        if (_scroll is not null && _group is not null)
        {
            var (from, to) = ShownSpan();
            var (itemFrom, itemTo) = _group.ItemSpan(index, items.Count, _itemSize);
            var shift = itemTo - itemFrom > to - from || itemFrom < from ? itemFrom - from : itemTo > to ? itemTo - to : 0;
            if (shift != 0)
                _scroll.ScrollBy(_group.ItemsRunDown ? new Vector2(0, shift) : new Vector2(-shift, 0));
            return;
        }
        // A list with a row for every item: the scroll view around it shows that row.
        if (index >= _rows.Count || _rows[index].GameObject.GetComponent<RectTransform>() is not { } row)
            return;
        for (var t = row.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is { Content: { } content } scroll && row.Transform.IsChildOf(content.Transform))
            {
                scroll.ScrollIntoView(row);
                return;
            }
        }
    }

    private void OnScrolled()
    {
        if (_scroll is not null && !_placing && IsActiveAndEnabled)
            Place(rebindAll: false);
    }

    // The span of the content in view, from the content's leading edge (its top, or its left).
    private (float From, float To) ShownSpan()
    {
        var view = _scroll!.ViewportRect;
        var content = _group!.RectTransform.CanvasRect;
        return _group.ItemsRunDown ? (content.YMax - view.YMax, content.YMax - view.Y) : (view.X - content.X, view.XMax - content.X);
    }

    private void Watch()
    {
        Unwatch();
        _watched = Items.Value as INotifyCollectionChanged;
        if (_watched is not null)
            _watched.CollectionChanged += _onCollectionChanged;
        Sync();
    }

    private void Unwatch()
    {
        if (_watched is not null)
            _watched.CollectionChanged -= _onCollectionChanged;
        _watched = null;
    }

    private void Sync()
    {
        _showPending = true;
        if (_scroll is not null)
        {
            Place(rebindAll: true);
            return;
        }
        // Otherwise every item counts as in view: a row for each.
        var items = Items.Value as IList;
        Rebind(items, 0, items?.Count ?? 0);
    }

    // The rows of the items in view: the group is told the whole list (so the content holds every item and stays in
    // bounds), then the rows of items still in view keep them, the others take the items coming into view, and rows
    // left over go to sleep. With rebindAll every row is given its item again (the list changed).
    private void Place(bool rebindAll)
    {
        if (_placing)
            return;
        _placing = true;
        try
        {
            var items = Items.Value as IList;
            var count = items?.Count ?? 0;
            var group = _group!;
            if (rebindAll || group.ItemCount != count)
            {
                group.ShowItems(_first, count, _itemSize);
                group.LayoutNow();
                _scroll!.KeepInBounds();
            }
            var (from, to) = ShownSpan();
            _shownFrom = from;
            _shownTo = to;
            var (first, end) = group.ItemsWithin(from, to, count, _itemSize);
            if (!rebindAll && first == _first && end - first == _rows.Count)
                return;
            Rebind(items, first, end);
            group.ShowItems(first, count, _itemSize);
            group.LayoutNow();
            _scroll!.RowsRebound();
        }
        finally
        {
            _placing = false;
        }
    }

    // Gives the items first..end their rows, in order: the row of an item still shown keeps it, rows of items no longer
    // shown take the new ones, then rows asleep in the holder or new ones, and rows left over go to sleep. Every row is
    // given its item again (a row keeps only what its bindings give it).
    private void Rebind(IList? items, int first, int end)
    {
        var container = Container ?? Transform;
        _placed.Clear();
        _freed.Clear();
        for (var i = first; i < end; i++)
        {
            var at = i - _first;
            _placed.Add(at >= 0 && at < _rows.Count ? _rows[at] : null);
        }
        for (var k = 0; k < _rows.Count; k++)
        {
            var item = _first + k;
            if (item < first || item >= end)
                _freed.Add(_rows[k]);
        }
        _first = first;
        var selected = EventSystem.currentSelectedGameObject;
        var used = 0;
        for (var j = 0; j < _placed.Count; j++)
        {
            var row = _placed[j];
            if (row is null)
            {
                if (used < _freed.Count)
                {
                    row = _freed[used++];
                    // A row that shows another item now does not keep the selection of the one it showed.
                    if (selected is not null && selected.Transform.IsChildOf(row.Transform))
                        EventSystem.SetSelectedGameObject(null);
                }
                else
                {
                    row = TakeSpareRow() ?? BuildRow();
                    if (row is null)
                    {
                        _placed.RemoveRange(j, _placed.Count - j);
                        break;
                    }
                }
                _placed[j] = row;
            }
            var item = items![first + j];
            if (item is not null && item is not BindingContext)
                Warn($"item {first + j} is a {item.GetType().Name}, not a binding context");
            // A row taken from the holder is still asleep there: its bindings first resolve with the item in place.
            row.Context = item as BindingContext;
            if (row.Transform.Parent != container)
                row.Transform.SetParent(container, worldPositionStays: false);
        }
        for (var k = used; k < _freed.Count; k++)
        {
            if (selected is not null && !_freed[k].IsDestroyed && selected.Transform.IsChildOf(_freed[k].Transform))
                EventSystem.SetSelectedGameObject(null);
            Park(_freed[k]);
        }
        _rows.Clear();
        for (var j = 0; j < _placed.Count; j++)
        {
            var row = _placed[j]!;
            _rows.Add(row);
            if (j >= container.ChildCount || container.GetChild(j) != row.Transform)
                row.Transform.SetSiblingIndex(j);
        }
        _placed.Clear();
        _freed.Clear();
    }

    // Puts a row to sleep in the holder, without an item.
    private void Park(BindingRoot row)
    {
        if (row.IsDestroyed)
            return;
        row.Transform.SetParent(SpareHolder(), worldPositionStays: false);
        row.Context = null;
        _spareRows.Push(row);
    }

    private BindingRoot? TakeSpareRow()
    {
        while (_spareRows.Count > 0)
        {
            var row = _spareRows.Pop();
            if (!row.IsDestroyed && row.Transform.Parent == _spareHolder?.Transform)
                return row;
        }
        return null;
    }

    // A new row, built asleep in the holder.
    private BindingRoot? BuildRow()
    {
        var row = ItemLayout.Length == 0 ? null : WindowLayout.TryLoad(ItemLayout, SpareHolder());
        if (row is null)
        {
            Warn(ItemLayout.Length == 0 ? "no row layout is set" : $"the row layout '{ItemLayout}' could not be built");
            return null;
        }
        var root = row.GetComponent<BindingRoot>() ?? row.AddComponent<BindingRoot>();
        root.OwnsContext = false;
        root.CreateOwnContext = false;
        return root;
    }

    // The inactive holder of the sleeping rows: a root of the list's own scene, so it lives and goes with the window.
    private Transform SpareHolder()
    {
        if (_spareHolder is { IsDestroyed: false })
            return _spareHolder.Transform;
        // A holder gone with its scene took its rows along.
        _spareRows.Clear();
        _spareHolder = new GameObject(GameObject.Name + " spare rows");
        _spareHolder.SetActive(false);
        _spareHolder.Transform.SetParent(Transform, worldPositionStays: false);
        _spareHolder.Transform.SetParent(null, worldPositionStays: false);
        return _spareHolder.Transform;
    }

    private void DropSpareRows()
    {
        _spareRows.Clear();
        if (_spareHolder is not null)
            GameObject.DestroyImmediate(_spareHolder);
        _spareHolder = null;
    }

    private void Warn(string reason)
    {
        if (_warned)
            return;
        _warned = true;
        Log.Warning($"{this}: {reason}; the list shows fewer rows.");
    }
}
