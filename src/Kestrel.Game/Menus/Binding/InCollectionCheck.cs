using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>Provides true when an element of the bound collection equals the bound target (binding value equality, target first).</summary>
public sealed class InCollectionCheck : ValueProvider
{
    public PathBinding Target { get; } = new();

    public PathBinding Collection { get; } = new();

    public override void UpdateValue()
    {
        var found = false;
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
}
