using Kestrel.Engine.Binding;

namespace Kestrel.Matches.Display;

/// <summary>Shows a bound score on a <see cref="ScoreBoard"/>, by default the board of its own object.</summary>
public sealed class ScoreBoardScoreSetter : SingleValueSetter<ScoreBoard, int>
{
    protected override void OnValueChanged(ScoreBoard target, int value) => target.SetScore(value);
}
