using ProtoBuf;

namespace Protocol;

/// <summary>Collects the attachments of one mail, or of all mails when MailId is absent.</summary>
[ProtoContract]
public sealed class CollectAttachmentsRequest
{
    [ProtoMember(1)]
    public int? MailId { get; set; }
}
