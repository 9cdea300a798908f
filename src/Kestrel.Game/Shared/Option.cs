namespace Kestrel.Shared;

/// <summary>Difficulty record of the AI game model; one per process, held by the physics holder.</summary>
public sealed class Option
{
    public enum OP_DIFFICULTY { _rookie = 0, _veteran = 1, _all_star = 2, _super_star = 3 }

    public OP_DIFFICULTY Difficulty = OP_DIFFICULTY._veteran;

    public void setDifficulty(OP_DIFFICULTY difficulty) => Difficulty = difficulty;

    public OP_DIFFICULTY getDifficulty() => Difficulty;

    /// <summary>Difficulty correction of the AI model's chances.</summary>
    public float getR() => Difficulty switch
    {
        OP_DIFFICULTY._rookie => -25f,
        OP_DIFFICULTY._veteran => -25f,
        OP_DIFFICULTY._all_star => 0f,
        OP_DIFFICULTY._super_star => 25f,
        _ => 0f,
    };
}
