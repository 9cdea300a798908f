using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

public sealed partial class FashionContext
{
    /// <summary>An owned player of the equipment screen's list.</summary>
    public sealed class PlayerContext : SimplePlayerContext
    {
        public Gender Gender { get; set; }

        public BindableProperty<string?> NameProperty { get; } = new();

        /// <summary>The template's name, for the list.</summary>
        public string? Name
        {
            get => NameProperty.Value;
            set => NameProperty.Value = value;
        }

        public BindableProperty<bool> IsCurrentProperty { get; } = new();

        /// <summary>The player being dressed: the list marks it.</summary>
        public bool IsCurrent
        {
            get => IsCurrentProperty.Value;
            set => IsCurrentProperty.Value = value;
        }
    }
}
