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
public sealed class ListItemsSetter : BindingOperator
{
    private readonly List<BindingRoot> _rows = [];
    private readonly Action<object?> _onItemsChanged;
    private readonly NotifyCollectionChangedEventHandler _onCollectionChanged;
    private INotifyCollectionChanged? _watched;
    private bool _warned;

    public ListItemsSetter()
    {
        _onItemsChanged = _ => Watch();
        _onCollectionChanged = (_, _) => Sync();
    }

    /// <summary>The list of item contexts (most often a <see cref="BindableCollection{T}"/>).</summary>
    public PathBinding Items { get; } = new();

    /// <summary>The window layout resource id of one row.</summary>
    public string ItemLayout { get; set; } = "";

    /// <summary>The parent of the rows; its own object when not set.</summary>
    public Transform? Container { get; set; }

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<BindingRoot> Rows => _rows;

    protected override void OnInit() => RegisterBinding(Items);

    protected override void OnDeinit() => UnregisterBinding(Items);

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
            last.Context = null;
            GameObject.DestroyImmediate(last.GameObject);
        }
        var container = Container ?? Transform;
        var first = _rows.Count;
        GameObject? staging = null;
        while (_rows.Count < count)
        {
            // New rows are built in an inactive holder, so their bindings first resolve with their root and item in place.
            if (staging is null)
            {
                staging = new GameObject("Rows");
                staging.SetActive(false);
            }
            var row = ItemLayout.Length == 0 ? null : WindowLayout.TryLoad(ItemLayout, staging.Transform);
            if (row is null)
            {
                Warn(ItemLayout.Length == 0 ? "no row layout is set" : $"the row layout '{ItemLayout}' could not be built");
                break;
            }
            var root = row.GetComponent<BindingRoot>() ?? row.AddComponent<BindingRoot>();
            root.OwnsContext = false;
            root.CreateOwnContext = false;
            _rows.Add(root);
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var item = items![i];
            if (item is not null && item is not BindingContext)
                Warn($"item {i} is a {item.GetType().Name}, not a binding context");
            _rows[i].Context = item as BindingContext;
            if (i >= first)
                _rows[i].Transform.SetParent(container, worldPositionStays: false);
            _rows[i].Transform.SetSiblingIndex(i);
        }
        if (staging is not null)
            GameObject.DestroyImmediate(staging);
    }

    private void Warn(string reason)
    {
        if (_warned)
            return;
        _warned = true;
        Log.Warning($"{this}: {reason}; the list shows fewer rows.");
    }
}
