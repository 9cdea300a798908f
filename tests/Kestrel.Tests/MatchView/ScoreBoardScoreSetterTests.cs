/*
 * Wires a score board by hand beneath a binding root and checks the digits it shows for a bound
 * score. The score travels from the context through the setter to the board, which picks a sprite
 * for each digit. No engine tick is run, so both the first value and the later change must arrive
 * during the calls themselves.
 */
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>A menu's score board follows a bound score.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScoreBoardScoreSetterTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static Image Digit(GameObject board, string name)
    {
        var digit = new GameObject(name);
        digit.Transform.SetParent(board.Transform);
        return digit.AddComponent<Image>();
    }

    [Fact]
    public void The_setter_shows_the_bound_score_and_follows_its_changes()
    {
        // The files hold placeholder text, since only sprite paths are compared.
        for (int d = 0; d <= 9; d++)
            _engine.WriteResource($"Number/no{d}.png", "png");
        var context = new BindingTestContext { HomeScore = 105 };
        var root = new GameObject("MatchOverCanvas").AddComponent<BindingRoot>();
        root.Context = context;

        var boardObject = new GameObject("HomeScore");
        // The object stays inactive until its digits and binding path are set, so activating it
        // below starts fully wired components.
        boardObject.SetActive(false);
        boardObject.Transform.SetParent(root.Transform);
        var board = boardObject.AddComponent<ScoreBoard>();
        board.HundredsDigit = Digit(boardObject, "Hundreds");
        board.TensDigit = Digit(boardObject, "Tens");
        board.UnitDigit = Digit(boardObject, "Unit");
        var setter = boardObject.AddComponent<ScoreBoardScoreSetter>();
        setter.Value.BindContext("HomeScore");
        boardObject.SetActive(true);

        Assert.Equal(105, board.Score);
        Assert.True(board.HundredsDigit.GameObject.ActiveSelf);
        Assert.Equal(new[] { "Number/no1", "Number/no0", "Number/no5" },
            new[] { board.HundredsDigit.Sprite?.Path, board.TensDigit.Sprite?.Path, board.UnitDigit.Sprite?.Path });

        // 105 filled three places; 7 hides the hundreds but keeps a leading zero in the tens,
        // reading 07.
        context.HomeScore = 7;
        Assert.Equal(7, board.Score);
        Assert.False(board.HundredsDigit.GameObject.ActiveSelf);
        Assert.Equal("Number/no0", board.TensDigit.Sprite?.Path);
        Assert.Equal("Number/no7", board.UnitDigit.Sprite?.Path);
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
        _engine.AssertNoErrors();
    }
}
