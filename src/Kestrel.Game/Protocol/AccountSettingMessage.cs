/*
 * Carries one optional mail setting in protobuf, where null stays distinct from false.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>The account settings.</summary>
[ProtoContract]
public sealed class AccountSettingMessage
{
    [ProtoMember(1)]
    public bool? DeleteMailAfterReading { get; set; }
}
