using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>One ability row of a player: its name, value and, where shown, its rate and upgrade gain.</summary>
public sealed class SinablePlayerAbilityContext : BindingContext
{
    /// <summary>The ability value that fills a rate bar.</summary>
    public const float FullAbility = 600f;

    /// <summary>The ability's key; screens match rows to ability updates and upgrade tables by it.</summary>
    public PlayerAbilityType abType;

    public BindableProperty<string?> Name { get; } = new();

    /// <summary>The ability value.</summary>
    public BindableProperty<int> Number { get; } = new();

    /// <summary>The value over <see cref="FullAbility"/>.</summary>
    public BindableProperty<float> Rate { get; } = new();

    /// <summary>The gain the player's next star-rating upgrade brings to this ability.</summary>
    public BindableProperty<int> ValueForEnhancingEvaluation { get; } = new();

    public BindableProperty<bool> IsSpecial { get; } = new();

    /// <summary>The ability's shown name: its enumeration name, or its decimal number for a value outside it.</summary>
    public static string AbilityName(PlayerAbilityType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary><paramref name="value"/> as a rate of a full bar, in single precision.</summary>
    public static float RateOf(int value) => value / FullAbility;
}
