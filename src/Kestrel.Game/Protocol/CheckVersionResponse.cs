using ProtoBuf;

namespace Protocol;

/// <summary>Answer to the version check.</summary>
[ProtoContract]
public sealed class CheckVersionResponse
{
    /// <summary>The version may play.</summary>
    [ProtoMember(1)]
    public bool OK { get; set; }

    /// <summary>Opened to upgrade when OK is false.</summary>
    [ProtoMember(2)]
    public string? UpgradeUrl { get; set; }
}
