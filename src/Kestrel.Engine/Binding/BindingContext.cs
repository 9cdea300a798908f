namespace Kestrel.Engine.Binding;

/// <summary>
/// The base of a screen's context: the object a <see cref="BindingRoot"/> shows. Its observable values are
/// <see cref="BindableProperty{T}"/> members, found by name: a public member holding the property under the value's
/// name, or under the name with "Property" after it beside a plain read-write property of the name.
/// </summary>
public class BindingContext
{
    /// <summary>The observable value called <paramref name="name"/>, or null when the context has none.</summary>
    public IBindableProperty? FindProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var member = BindingMember.Find(GetType(), name);
        return member is { IsBindable: true } ? member.Read(this) as IBindableProperty : null;
    }
}
