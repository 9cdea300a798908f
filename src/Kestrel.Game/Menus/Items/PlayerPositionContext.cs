using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>A player's court position, with the short label the views show for it.</summary>
public sealed class PlayerPositionContext : BindingContext
{
    public PlayerPositionContext()
    {
    }

    public PlayerPositionContext(PlayerPosition position) => Position = position;

    public BindableProperty<PlayerPosition> PositionProperty { get; } = new();

    public PlayerPosition Position
    {
        get => PositionProperty.Value;
        set
        {
            PositionProperty.Value = value;
            Label.Value = ToLabel(value);
        }
    }

    /// <summary>The position's label ("C", "PF", "SF", "SG", "PG"); empty for a position that is none of them.</summary>
    public BindableProperty<string> Label { get; } = new("");

    public static string ToLabel(PlayerPosition position) => position switch
    {
        PlayerPosition.Center => "C",
        PlayerPosition.PowerForward => "PF",
        PlayerPosition.SmallForward => "SF",
        PlayerPosition.ShootingGuard => "SG",
        PlayerPosition.PointGuard => "PG",
        _ => "",
    };
}
