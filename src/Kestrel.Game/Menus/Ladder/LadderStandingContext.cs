using Kestrel.ClientModels;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// A ladder standing as the ladder window and the ladder result window show it: the segment's name and picture,
/// the star row and the points gauge with its protection mark. Both windows fill it through the same operations so
/// the two never disagree on what a score looks like.
/// </summary>
public abstract class LadderStandingContext : BindingContext
{
    /// <summary>The segment's shown name.</summary>
    public BindableProperty<string> Name { get; } = new("");

    /// <summary>The picture of the segment's group.</summary>
    public BindableProperty<string> Image { get; } = new("");

    public BindableProperty<int> TotalStarsProperty { get; } = new();

    /// <summary>Stars of a segment of the group shown; writing it rebuilds <see cref="Stars"/>.</summary>
    public int TotalStars
    {
        get => TotalStarsProperty.Value;
        set
        {
            TotalStarsProperty.Value = value;
            UpdateStars();
        }
    }

    public BindableProperty<int> FilledStarsProperty { get; } = new();

    /// <summary>Filled stars shown (a score's star + 1); writing it rebuilds <see cref="Stars"/>.</summary>
    public int FilledStars
    {
        get => FilledStarsProperty.Value;
        set
        {
            FilledStarsProperty.Value = value;
            UpdateStars();
        }
    }

    /// <summary>The star row, filled stars first.</summary>
    public BindableCollection<LadderRankContext.StarContext> Stars { get; } = [];

    /// <summary>The gauge arrow's angle in degrees for the points shown.</summary>
    public BindableProperty<float> ArrowRotation { get; } = new();

    /// <summary>The gauge ring's fill for the points shown.</summary>
    public BindableProperty<float> ProgressFillAmount { get; } = new();

    /// <summary>The angle of the protection threshold's mark on the gauge.</summary>
    public BindableProperty<float> ProtectionRotation { get; } = new();

    /// <summary>Points per star of the group shown.</summary>
    public BindableProperty<int> TotalPoints { get; } = new();

    /// <summary>Points shown.</summary>
    public BindableProperty<int> FilledPoints { get; } = new();

    /// <summary>Rebuilds <see cref="Stars"/> from <see cref="TotalStars"/> and <see cref="FilledStars"/>.</summary>
    public void UpdateStars() => LadderRankContext.UpdateStars(Stars, TotalStars, FilledStars);

    /// <summary>
    /// Shows <paramref name="filled"/> of <paramref name="total"/> points on the gauge, with the protection mark at
    /// <paramref name="protection"/> points.
    /// </summary>
    public void UpdatePoints(int filled, int total, int protection)
    {
        var rate = LadderRankContext.PointsRate(filled, total);
        ArrowRotation.Value = LadderRankContext.RateToRotation(rate);
        ProtectionRotation.Value = LadderRankContext.RateToRotation(LadderRankContext.PointsRate(protection, total));
        ProgressFillAmount.Value = LadderRankContext.RateToFillAmount(rate);
        TotalPoints.Value = total;
        FilledPoints.Value = filled;
    }

    /// <summary>
    /// Shows segment <paramref name="segmentId"/> with star <paramref name="star"/> (shown as star + 1 filled). Without
    /// ladder groups the name and picture are empty and the row holds only the filled stars.
    /// </summary>
    public void UpdateSegmentAndStar(LadderMatch ladder, int segmentId, int star)
    {
        ArgumentNullException.ThrowIfNull(ladder);
        var group = ladder.GetGroup(segmentId);
        Name.Value = ladder.GetSegmentName(segmentId);
        Image.Value = group?.Image ?? "";
        TotalStars = group?.MaxStar ?? 0;
        FilledStars = star + 1;
    }
}
