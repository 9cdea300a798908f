using ProtoBuf;

namespace Protocol;

/// <summary>Marks a mail read.</summary>
[ProtoContract]
public sealed class ReadMailRequest
{
    [ProtoMember(1)]
    public int MailId { get; set; }
}
