using System.Collections;
using System.Collections.Specialized;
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

    public ListItemsSetter()
    {
        _onItemsChanged = _ => Watch();
        _onCollectionChanged = (_, _) => Sync();
    }

    /// <summary>The list of item contexts (most often a <see cref="BindableCollection{T}"/>).</summary>
    public PathBinding Items { get; } = new();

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
        }
    }

    /// <summary>The parent of the rows; its own object when not set.</summary>
    public Transform? Container { get; set; }

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<BindingRoot> Rows => _rows;

    protected override void OnInit() => RegisterBinding(Items);

    protected override void OnDeinit()
    {
        UnregisterBinding(Items);
        DropSpareRows();
    }

    protected override void OnEnabled()
    {
        Items.ValueChanged += _onItemsChanged;
        Watch();
    }

    protected override void OnDisabled()
    {
        Items.ValueChanged -= _onItemsChanged;
        Unwatch();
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
        var items = Items.Value as IList;
        var count = items?.Count ?? 0;
        while (_rows.Count > count)
        {
            var last = _rows[^1];
            _rows.RemoveAt(_rows.Count - 1);
            Park(last);
        }
        var container = Container ?? Transform;
        var first = _rows.Count;
        while (_rows.Count < count)
        {
            var root = TakeSpareRow() ?? BuildRow();
            if (root is null)
                break;
            _rows.Add(root);
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var item = items![i];
            if (item is not null && item is not BindingContext)
                Warn($"item {i} is a {item.GetType().Name}, not a binding context");
            var row = _rows[i];
            // A row taken in is still asleep in the holder: its bindings first resolve with the item in place.
            row.Context = item as BindingContext;
            if (i >= first)
                row.Transform.SetParent(container, worldPositionStays: false);
            if (i >= container.ChildCount || container.GetChild(i) != row.Transform)
                row.Transform.SetSiblingIndex(i);
        }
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
