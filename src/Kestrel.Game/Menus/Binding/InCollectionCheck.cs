/*
 * Searches the bound collection from its start for the bound target and publishes whether it was
 * found. Each evaluation first moves the change subscription to the collection bound now, and that
 * collection's change event leads back into UpdateValue. Disabling ends the subscription, so a
 * list that outlives this provider stops calling it.
 */
using System.Collections;
using System.Collections.Specialized;
using Kestrel.Engine;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// Provides true when an element of the bound collection equals the bound target (binding value equality, target
/// first). An observable list is also followed: adding or removing the target evaluates again.
/// </summary>
public sealed class InCollectionCheck : ValueProvider
{
    /// <summary>
    /// One stored delegate, so that Watch removes the same handler it added.
    /// </summary>
    private readonly NotifyCollectionChangedEventHandler _onCollectionChanged;
    private INotifyCollectionChanged? _watched;

    public InCollectionCheck() => _onCollectionChanged = (_, _) => UpdateValue();

    public PathBinding Target { get; } = new();

    public PathBinding Collection { get; } = new();

    public override void UpdateValue()
    {
        // Null while inactive, so an evaluation in that state drops the subscription and adds
        // none.
        Watch(IsActiveAndEnabled ? Collection.Value as INotifyCollectionChanged : null);
        var found = false;
        // A string would otherwise be searched character by character; it publishes false, as do
        // null and anything not enumerable.
        if (Collection.Value is IEnumerable elements and not string)
        {
            foreach (var element in elements)
            {
                if (BindingValue.AreEqual(Target.Value, element))
                {
                    found = true;
                    break;
                }
            }
        }
        Log.Warning(found ? "true" : "false");
        Publish(found);
    }

    protected override void OnInit()
    {
        RegisterBinding(Target);
        RegisterBinding(Collection);
    }

    protected override void OnDisabled() => Watch(null);

    private void Watch(INotifyCollectionChanged? collection)
    {
        if (ReferenceEquals(collection, _watched))
            return;
        if (_watched is not null)
            _watched.CollectionChanged -= _onCollectionChanged;
        _watched = collection;
        if (_watched is not null)
            _watched.CollectionChanged += _onCollectionChanged;
    }
}
