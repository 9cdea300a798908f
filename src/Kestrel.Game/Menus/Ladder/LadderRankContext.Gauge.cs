using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// The ladder window's context. This half holds what the ladder window and the ladder result window share: the
/// points gauge mapping and the star row rule (the shown standing itself is <see cref="LadderStandingContext"/>);
/// the window's own values live in the other half.
/// </summary>
public partial class LadderRankContext : LadderStandingContext
{
    /// <summary>Arrow angle, in degrees about the screen's normal, at an empty gauge.</summary>
    public const float MinRotation = 135.0f;

    /// <summary>Arrow angle at a full gauge.</summary>
    public const float MaxRotation = -135.0f;

    /// <summary>Fill of the gauge's ring at an empty gauge (the ring is open at the bottom).</summary>
    public const float MinFillAmount = 0.094f;

    /// <summary>Fill of the ring at a full gauge.</summary>
    public const float MaxFillAmount = 0.906f;

    /// <summary>A star row longer than this shows only the filled stars.</summary>
    public const int MaxStarsShown = 100;

    /// <summary>No star row is longer than this: a star count of bad data cannot stall the screen.</summary>
    public const int StarRowLimit = 1000;

    /// <summary>The arrow angle for a rate of a star's points: the blend from <see cref="MinRotation"/> to <see cref="MaxRotation"/>, the rate held to 0..1.</summary>
    public static float RateToRotation(float rate) => MinRotation + (MaxRotation - MinRotation) * ClampRate(rate);

    /// <summary>The ring's fill for a rate of a star's points: the blend from <see cref="MinFillAmount"/> to <see cref="MaxFillAmount"/>, the rate held to 0..1.</summary>
    public static float RateToFillAmount(float rate) => MinFillAmount + (MaxFillAmount - MinFillAmount) * ClampRate(rate);

    /// <summary>
    /// <paramref name="points"/> over <paramref name="pointsPerStar"/> as the gauge's rate. A group without points per
    /// star (zero or less, bad catalogue data) has no gauge to fill and gives 0 rather than an infinite or undefined rate.
    /// </summary>
    public static float PointsRate(int points, int pointsPerStar) => pointsPerStar > 0 ? (float)points / pointsPerStar : 0f;

    /// <summary>
    /// Rebuilds a star row: <paramref name="filledStars"/> filled stars, then empty ones up to
    /// <paramref name="totalStars"/>; a row of more than <see cref="MaxStarsShown"/> shows only the filled stars.
    /// The list is replaced in one change, so a list widget rebuilds its rows once; it never grows past <see cref="StarRowLimit"/>.
    /// </summary>
    public static void UpdateStars(BindableCollection<StarContext> stars, int totalStars, int filledStars)
    {
        ArgumentNullException.ThrowIfNull(stars);
        var count = Math.Max(totalStars, filledStars);
        if (count > MaxStarsShown)
            count = filledStars;
        count = Math.Min(count, StarRowLimit);
        var filled = Math.Clamp(filledStars, 0, StarRowLimit);
        var row = new List<StarContext>(Math.Max(count, filled));
        for (var i = 0; i < filled; i++)
            row.Add(new StarContext(true));
        while (row.Count < count)
            row.Add(new StarContext(false));
        stars.Reset(row);
    }

    // NaN (0 / 0 points) counts as an empty gauge, so no widget is ever handed an undefined angle.
    private static float ClampRate(float rate) => rate > 1f ? 1f : rate > 0f ? rate : 0f;

    /// <summary>One star of a ladder star row.</summary>
    public sealed class StarContext : BindingContext
    {
        public StarContext()
        {
        }

        public StarContext(bool isOn) => IsOn.Value = isOn;

        /// <summary>The star is filled.</summary>
        public BindableProperty<bool> IsOn { get; } = new();
    }
}
