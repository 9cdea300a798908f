using ProtoBuf;

namespace Protocol;

/// <summary>The user's mails.</summary>
[ProtoContract]
public sealed class LoadInboxResponse
{
    [ProtoMember(1)]
    public List<InboxMessage>? Messages { get; set; }

    /// <summary>Days a mail is kept.</summary>
    [ProtoMember(2)]
    public int MaxDays { get; set; }
}
