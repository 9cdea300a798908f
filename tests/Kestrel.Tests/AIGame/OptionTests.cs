/*
 * Checks that an Option starts at veteran, keeps the difficulty it is given, and turns it into a
 * correction: -25 for rookie and veteran, 25 for super star, and 0 for all star or the cast value
 * 7.
 */
using Kestrel.Shared;

namespace Kestrel.Tests.AIGame;

public sealed class OptionTests
{
    [Theory]
    [InlineData(Option.OP_DIFFICULTY._rookie, -25f)]
    [InlineData(Option.OP_DIFFICULTY._veteran, -25f)]
    [InlineData(Option.OP_DIFFICULTY._all_star, 0f)]
    [InlineData(Option.OP_DIFFICULTY._super_star, 25f)]
    [InlineData((Option.OP_DIFFICULTY)7, 0f)]
    public void The_difficulty_corrects_the_decision_rolls(Option.OP_DIFFICULTY difficulty, float r)
    {
        var option = new Option();
        Assert.Equal(Option.OP_DIFFICULTY._veteran, option.getDifficulty());
        option.setDifficulty(difficulty);
        Assert.Equal(difficulty, option.getDifficulty());
        Assert.Equal(r, option.getR());
    }
}
