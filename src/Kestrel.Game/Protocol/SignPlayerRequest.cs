using ProtoBuf;

namespace Protocol;

/// <summary>Signs a catalogue player.</summary>
[ProtoContract]
public sealed class SignPlayerRequest
{
    [ProtoMember(1)]
    public int PlayerId { get; set; }

    [ProtoMember(2)]
    public CurrencyType Currency { get; set; }

    /// <summary>Signing the first player of a new user.</summary>
    [ProtoMember(3)]
    public bool IsNewUser { get; set; }

    /// <summary>Nickname chosen by a new user.</summary>
    [ProtoMember(4)]
    public string? UserName { get; set; }
}
