/*
 * Carries one mail with its read and attachment state; a collect request names it by MailId.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>One mail.</summary>
[ProtoContract]
public sealed class InboxMessage
{
    [ProtoMember(1)]
    public int MailId { get; set; }

    /// <summary>
    /// Null when absent, so 0 stays distinct from no sender.
    /// </summary>
    [ProtoMember(2)]
    public int? Sender { get; set; }

    /// <summary>Time elapsed since the mail was sent.</summary>
    [ProtoMember(3)]
    public TimeSpan SendTime { get; set; }

    [ProtoMember(4)]
    public bool Read { get; set; }

    [ProtoMember(5)]
    public bool GotAttachment { get; set; }

    /// <summary>
    /// Null also stands for an empty list, as neither writes anything.
    /// </summary>
    [ProtoMember(6)]
    public List<RewardMessage>? Attachments { get; set; }

    [ProtoMember(7)]
    public string? Content { get; set; }

    [ProtoMember(8)]
    public string? Title { get; set; }
}
