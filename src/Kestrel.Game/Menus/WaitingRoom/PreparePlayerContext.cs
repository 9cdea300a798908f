using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>One slot of the waiting room: the player who holds it, or free.</summary>
public sealed class PreparePlayerContext : BindingContext
{
    public BindableProperty<bool> IsAssigned { get; } = new(false);

    /// <summary>The holder's user id; 0 while free.</summary>
    public int UserId { get; set; }

    public BindableProperty<string> Name { get; } = new("");

    public BindableProperty<PlayerPosition> Position { get; } = new(PlayerPosition.Any);

    public BindableProperty<string> ImageName { get; } = new("");

    /// <summary>Frees the slot; the position keeps its value.</summary>
    public void Reset()
    {
        IsAssigned.Value = false;
        UserId = 0;
        Name.Value = "";
        ImageName.Value = "";
    }

    /// <summary>Takes over the player of <paramref name="other"/>.</summary>
    public void Reset(PreparePlayerContext other)
    {
        ArgumentNullException.ThrowIfNull(other);
        IsAssigned.Value = other.IsAssigned.Value;
        UserId = other.UserId;
        Name.Value = other.Name.Value;
        Position.Value = other.Position.Value;
        ImageName.Value = other.ImageName.Value;
    }
}
