using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.PlayerStates;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// The whole simulation state of a match as text, and its SHA-256: the match's frame, state and rule data, the
/// delayed frames, both teams, every body, every player (statistics, input, machine, and every field and timer of
/// every state object), the ball and the shared random generator. Two runs are in the same state exactly when their
/// texts are equal. Snapshot storage, presentation (animators, tweens) and the loop's own bookkeeping (engine-time
/// carry, the lock-step buffer) are left out: a run that predicted and rolled back must describe the same as a
/// straight one. A diagnostic: it reflects over fields and allocates.
/// </summary>
public static class MatchStateDigest
{
    private const int MaxDepth = 4;

    private static readonly Assembly Game = typeof(Match).Assembly;

    public static string Hash(Match match)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(Describe(match)));
        return Convert.ToHexString(digest).ToLowerInvariant();
    }

    public static string Describe(Match match)
    {
        var sb = new StringBuilder();
        Match.RestoreData rd = match.Rules;
        sb.Append("frame ").Append(match.FrameCounter).Append(" state ").Append(match.State)
            .Append(" total ").Append(match.TotalFrameCount).Append(" clock ").Append(rd._matchFrameCounter)
            .Append(" attack ").Append(rd._counting24s).Append(' ').Append(rd._24sFrameCounter)
            .Append(" offense ").Append(TeamName(match, rd._offenseTeam))
            .Append(" rounds ").Append(match.NewRoundPlayerIdx[0]).Append(',').Append(match.NewRoundPlayerIdx[1])
            .Append(" random ").Append(Kestrel.Engine.Random.State).AppendLine();
        sb.Append("delayed");
        var frames = new List<int>(match.DelayEvents.events.Keys);
        frames.Sort();
        foreach (int f in frames)
            sb.Append(' ').Append(f);
        sb.AppendLine();

        for (int i = 0; i < match.Teams.Count; i++)
        {
            Team t = match.Teams[i];
            sb.Append("team ").Append(i).Append(" state ").Append(t.state).Append(" score ").Append(t.Score).Append(" players");
            foreach (Player p in t.Players)
                sb.Append(" P").Append(p.ID);
            sb.AppendLine();
        }

        IReadOnlyList<Physics> bodies = ISingleton.getIPhysics().Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            sb.Append("body ").Append(i).Append(':');
            AppendFields(sb, bodies[i], 0);
            sb.AppendLine();
        }

        foreach (AIBehaviour e in match.Entities)
        {
            if (e is Player p)
                AppendPlayer(sb, p);
        }

        if (match.Ball != null)
        {
            sb.Append("ball:");
            AppendFields(sb, match.Ball, 0);
            sb.AppendLine();
        }
        return sb.ToString();
    }

    private static void AppendPlayer(StringBuilder sb, Player p)
    {
        sb.Append("player ").Append(p.ID).Append(" role ").Append(p.role).Append(" marks ").Append(p.Marker == null ? "-" : "P" + p.Marker.ID)
            .Append(" dribbled ").Append(p.HasDribbled).Append(" height ").Append(p.HeightScale.RawValue).Append(" stats");
        Statistics stats = p.getStatistics();
        for (int t = 0; t < (int)Statistics.StatType.StatTypeCount; t++)
            sb.Append(' ').Append(stats.getValue((Statistics.StatType)t));
        InputHandler? input = p.InputHandler;
        if (input != null)
        {
            sb.Append(" input ").Append(input.Axis.x.RawValue).Append(',').Append(input.Axis.y.RawValue);
            foreach (InputHandler.KeyState k in input.KeyStates)
                sb.Append(' ').Append(k);
        }
        FSMPlayer? m = p.StateMachine;
        if (m == null)
        {
            sb.AppendLine(" no machine");
            return;
        }
        sb.Append(' ').Append(m.GetType().Name).Append(" state ").Append(m.CurrentKey).Append(" next ").Append(m.NextKey).AppendLine();
        for (int k = 1; k < FSMPlayer.StateCount; k++)
        {
            PSBase? s = m.GetState((FSMPlayer.State)k);
            if (s == null)
                continue;
            sb.Append("  ").Append((FSMPlayer.State)k).Append(' ').Append(s.GetType().Name).Append(':');
            AppendFields(sb, s, 0);
            sb.Append(" timers");
            for (int t = 0; t < s.TimerCount; t++)
                sb.Append(' ').Append(s.TimerFrame(t)).Append('=').Append(s.TimerHandler(t));
            sb.AppendLine();
        }
    }

    private static string TeamName(Match match, Team? team)
    {
        if (team == null)
            return "-";
        for (int i = 0; i < match.Teams.Count; i++)
        {
            if (match.Teams[i] == team)
                return i.ToString(CultureInfo.InvariantCulture);
        }
        return "?";
    }

    /// <summary>Every instance field the game's classes declare on <paramref name="obj"/>, as the digest writes them.</summary>
    public static void AppendFields(StringBuilder sb, object obj) => AppendFields(sb, obj, 0);

    private static void AppendFields(StringBuilder sb, object obj, int depth)
    {
        for (Type? t = obj.GetType(); t != null && t.Assembly == Game; t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Skipped(f))
                    continue;
                sb.Append(' ').Append(f.Name).Append('=');
                AppendValue(sb, f.GetValue(obj), depth + 1);
            }
        }
    }

    // Wiring, snapshot storage, scratch of the timers (read through the state) and presentation.
    private static bool Skipped(FieldInfo f)
    {
        Type type = f.FieldType;
        return typeof(Delegate).IsAssignableFrom(type)
            || f.Name.Contains("backup", StringComparison.OrdinalIgnoreCase)
            || type == typeof(StateTimer) || type == typeof(StateClassInfo) || type == typeof(Action[])
            || type == typeof(AnimatorTween) || type == typeof(AnimatorSnapshot) || type == typeof(Animator)
            || type == typeof(AnimatorController) || type == typeof(RandomGenerator);
    }

    private static void AppendValue(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case FixedPoint fp:
                sb.Append(fp.RawValue);
                return;
            case float f:
                sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture));
                return;
            case double d:
                sb.Append(BitConverter.DoubleToInt64Bits(d).ToString("x16", CultureInfo.InvariantCulture));
                return;
            case string s:
                sb.Append('"').Append(s).Append('"');
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case Player p:
                sb.Append('P').Append(p.ID);
                return;
            case Team:
            case Ball:
            case Physics:
            case FSMPlayer:
            case PSBase:
            case Match:
                sb.Append('<').Append(value.GetType().Name).Append('>');
                return;
            case Component c:
                sb.Append('<').Append(c.GetType().Name).Append(' ').Append(c.GameObject.Name).Append('>');
                return;
        }
        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
            return;
        }
        if (depth > MaxDepth)
        {
            sb.Append('<').Append(type.Name).Append('>');
            return;
        }
        if (value is IEnumerable items)
        {
            sb.Append('[');
            foreach (object? item in items)
            {
                AppendValue(sb, item, depth + 1);
                sb.Append(';');
            }
            sb.Append(']');
            return;
        }
        if (type.IsValueType)
        {
            sb.Append('{');
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                sb.Append(f.Name).Append(':');
                AppendValue(sb, f.GetValue(value), depth + 1);
                sb.Append(' ');
            }
            sb.Append('}');
            return;
        }
        if (type.Assembly == Game)
        {
            sb.Append('{');
            AppendFields(sb, value, depth);
            sb.Append('}');
            return;
        }
        sb.Append('<').Append(type.Name).Append('>');
    }
}
