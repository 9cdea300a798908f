/*
 * Carries the movement speeds and clock lengths of a match inside MatchStart.setting; that
 * property is nullable, so a receiver must allow for a start message without rules.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>The match rules.</summary>
[ProtoContract]
public sealed class MatchSetting
{
    [ProtoMember(1)]
    public int PlayerSpeed { get; set; }

    [ProtoMember(2)]
    public int DribbleSpeed { get; set; }

    /// <summary>Seconds.</summary>
    [ProtoMember(3)]
    public int GameTime { get; set; }

    /// <summary>Seconds.</summary>
    [ProtoMember(4)]
    public int Overtime { get; set; }

    /// <summary>Shot clock in seconds.</summary>
    [ProtoMember(5)]
    public int AttackTime { get; set; }
}
