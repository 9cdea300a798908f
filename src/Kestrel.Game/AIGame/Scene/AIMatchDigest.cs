using System.Globalization;
using System.Text;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// The state of an AI match as text and as its 64-bit hash: the frame, the clocks, the game's and the ball's state
/// chains, the holder, the ball's place and speed, and for every player (by entity id) his place, speed, facing,
/// move target, clip, stamina, state chain and statistics, then the players' inputs; floats are written exactly. Two clients that played the
/// same frames with the same inputs describe the same text.
/// </summary>
public static class AIMatchDigest
{
    private static readonly Statistics.StatType[] Counted = Enum.GetValues<Statistics.StatType>()
        .Where(t => t != Statistics.StatType.StatTypeCount).ToArray();

    /// <param name="inputs">The players' inputs by lock-step index (what the states read of the users), written after the players.</param>
    public static string Describe(cGame game, int frame, IReadOnlyList<CPSKeyInput>? inputs = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        var text = new StringBuilder();
        Line(text, "frame", frame);
        GameTimeCounter clock = game.getTimeCounter();
        text.Append("clock ").Append(Exact(clock.getStanzaRemainTime())).Append(' ')
            .Append(clock.get24SRemainSec().ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("game ");
        Chain(text, game.getFSM());
        Line(text, "holder", game.getBallHolder()?.ID() ?? entity_id.id_invalid);
        Team(text, "home", game.getHomeTeam());
        Team(text, "away", game.getAwayTeam());
        if (game.getAIBall() is { } ball)
        {
            text.Append("ball ");
            Vector(text, ball.getPosition());
            Vector(text, ball.getSpeed());
            text.Append(ball.getControllerType().ToString()).Append(' ');
            Chain(text, ball.getFSM());
        }
        var states = new List<string>();
        foreach (IPSPlayer? p in game.act)
        {
            if (p is not AIPlayer player)
                continue;
            text.Append("player ").Append(player.ID().ToString(CultureInfo.InvariantCulture)).Append(' ');
            Vector(text, player.getPosition());
            Vector(text, player.getSpeed());
            text.Append(Exact(player.getFaceDirection())).Append(' ').Append(Exact(player.getMoveDirection())).Append(' ')
                .Append(Exact(player.getMoveTargetPosition().X)).Append(' ').Append(Exact(player.getMoveTargetPosition().Y)).Append(' ')
                .Append(player.getCurrentAnimationID().ToString()).Append(' ').Append(Exact(player.getCurrStamina()))
                .Append(player.isHoldingBall() ? " holds" : "").Append('\n');
            states.Clear();
            player.getStateIDs(states);
            text.Append("  states ").AppendJoin(' ', states).Append('\n');
            Counters(text, "  stats", player.getStatistics());
        }
        for (int i = 0; inputs != null && i < inputs.Count; i++)
        {
            CAnalogStickState stick = inputs[i].getAnalogStickState();
            text.Append("input ").Append(i.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(stick.Behavior.ToString()).Append(' ')
                .Append(Exact(stick.Direction)).Append(' ').Append(Exact(stick.Length));
            for (KEY_TYPE key = KEY_TYPE.KEY_A; key < KEY_TYPE.KEY_COUNT; key++)
                text.Append(' ').Append(inputs[i].getKeyState(key).ToString());
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The 64-bit FNV-1a hash of <see cref="Describe"/>, in hexadecimal.</summary>
    public static string Hash(cGame game, int frame, IReadOnlyList<CPSKeyInput>? inputs = null) =>
        StateHashSink.OfText(Describe(game, frame, inputs)).ToString("x16", CultureInfo.InvariantCulture);

    private static void Team(StringBuilder text, string side, IPSTeam? team)
    {
        if (team != null)
            Counters(text, side, team.getStatistics());
    }

    private static void Counters(StringBuilder text, string label, Statistics statistics)
    {
        text.Append(label);
        foreach (Statistics.StatType type in Counted)
            text.Append(' ').Append(statistics.getValue(type).ToString(CultureInfo.InvariantCulture));
        text.Append('\n');
    }

    private static void Chain<T>(StringBuilder text, State<T> root) where T : class
    {
        for (State<T>? s = root; s != null; s = s.getCurSubstate())
            text.Append(s.GetType().Name).Append(' ');
        text.Append('\n');
    }

    private static void Vector(StringBuilder text, FloatVector3 v)
        => text.Append(Exact(v.X)).Append(',').Append(Exact(v.Y)).Append(',').Append(Exact(v.Z)).Append(' ');

    private static void Line(StringBuilder text, string label, int value)
        => text.Append(label).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');

    private static string Exact(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
