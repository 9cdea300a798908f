using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// A star rating counted in half stars above one always-full star, shown as a row of star images; the next half star
/// may twinkle as the preview of an upgrade. Every write of the count or the maximum rebuilds the row; the twinkle
/// flag is only stored, so a builder sets it before the two numbers.
/// </summary>
public sealed class StarValueContext : BindingContext
{
    /// <summary>No row holds more images than this: a rating or maximum of bad data cannot stall the screen.</summary>
    public const int MaxImages = 1000;

    public BindableProperty<int> StarCountProperty { get; } = new();

    /// <summary>The rating in half stars above the first, always-full star.</summary>
    public int StarCount
    {
        get => StarCountProperty.Value;
        set
        {
            StarCountProperty.Value = value;
            SetStarImgsViaStarValue();
        }
    }

    public BindableProperty<int> StarMaxCountProperty { get; } = new();

    /// <summary>The highest rating the player can reach; the row is padded with empty stars up to it.</summary>
    public int StarMaxCount
    {
        get => StarMaxCountProperty.Value;
        set
        {
            StarMaxCountProperty.Value = value;
            SetStarImgsViaStarValue();
        }
    }

    public BindableProperty<bool> IsStarTwinkledProperty { get; } = new();

    /// <summary>The last half star of the rating twinkles, from the next write of the count or the maximum on.</summary>
    public bool IsStarTwinkled
    {
        get => IsStarTwinkledProperty.Value;
        set => IsStarTwinkledProperty.Value = value;
    }

    /// <summary>One entry per star image, left to right; the list object stays, its entries are replaced.</summary>
    public BindableCollection<StarIntStateContext> StarStates { get; } = [];

    /// <summary>
    /// Rebuilds <see cref="StarStates"/>: c / 2 + 1 full stars (one for a rating below 2), the last of them twinkling
    /// for an even twinkling rating, a half (or twinkling half) star for an odd rating, then empty stars up to
    /// (max + 1) / 2 + 1 images. A rating above the maximum shows all its stars, up to <see cref="MaxImages"/>.
    /// </summary>
    public void SetStarImgsViaStarValue()
    {
        var count = StarCount;
        var twinkled = IsStarTwinkled;
        var row = new List<StarState> { StarState.Full };
        var full = Math.Min(count / 2 + 1, MaxImages);
        while (row.Count < full)
            row.Add(StarState.Full);
        if (twinkled && count % 2 == 0)
            row[^1] = StarState.RightTwinkled;
        if (count % 2 == 1 && row.Count < MaxImages)
            row.Add(twinkled ? StarState.LeftTwinkled : StarState.Half);
        var images = Math.Min(((long)StarMaxCount + 1) / 2 + 1, MaxImages);
        while (row.Count < images)
            row.Add(StarState.Empty);
        StarStates.Reset(row.Select(static state => new StarIntStateContext(state)));
    }
}
