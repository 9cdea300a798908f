
namespace Kestrel.Court;

/// <summary>Outcome of the goal test of the current flight.</summary>
public enum EGoalResult
{
    GR_DontKnowYet = 0,
    GR_Goal = 1,
    GR_Miss = 2,
}
