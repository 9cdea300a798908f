using System.Collections.ObjectModel;
using System.Collections.Specialized;

namespace Kestrel.Engine.Binding;

/// <summary>
/// An observable list of a context, most often of item contexts that a list widget shows one per row. Every change
/// is notified once: an add or insert with the item and its index, a removal with the item and the index it had, a
/// replacement with both items, a clear or a <see cref="Reset"/> as a reset. A failing listener is logged and does not
/// stop the others.
/// </summary>
public sealed class BindableCollection<T> : Collection<T>, INotifyCollectionChanged, IListenerCounted, INotifyCollectionChangedMarker
{
    private NotifyCollectionChangedEventHandler[] _handlers = [];

    public BindableCollection()
    {
    }

    public BindableCollection(IEnumerable<T> items)
        : base(new List<T>(items))
    {
    }

    public event NotifyCollectionChangedEventHandler? CollectionChanged
    {
        add => HandlerArray.Add(ref _handlers, value);
        remove => HandlerArray.Remove(ref _handlers, value);
    }

    internal int SubscriberCount => _handlers.Length;

    int IListenerCounted.ListenerCount => SubscriberCount;

    /// <summary>Replaces the whole content with <paramref name="items"/> and notifies one reset.</summary>
    public void Reset(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // Copied first: the items may come from this very list.
        var copy = new List<T>(items);
        Items.Clear();
        foreach (var item in copy)
            Items.Add(item);
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset));
    }

    protected override void InsertItem(int index, T item)
    {
        base.InsertItem(index, item);
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, item, index));
    }

    protected override void RemoveItem(int index)
    {
        var item = this[index];
        base.RemoveItem(index);
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Remove, item, index));
    }

    protected override void SetItem(int index, T item)
    {
        var old = this[index];
        base.SetItem(index, item);
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Replace, item, old, index));
    }

    protected override void ClearItems()
    {
        if (Count == 0)
            return;
        base.ClearItems();
        Raise(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset));
    }

    private void Raise(NotifyCollectionChangedEventArgs args)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
