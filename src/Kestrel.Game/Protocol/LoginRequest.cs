using ProtoBuf;

namespace Protocol;

/// <summary>Login of a guest or of an external provider's account.</summary>
[ProtoContract]
public sealed class LoginRequest
{
    [ProtoMember(1)]
    public Language Language { get; set; }

    /// <summary>SHA-256 (lowercase hex) of the provider's user id; empty for a guest.</summary>
    [ProtoMember(2)]
    public string UserName { get; set; } = "";

    /// <summary>Identity of the device.</summary>
    [ProtoMember(4)]
    public string? DeviceToken { get; set; }

    [ProtoMember(5)]
    public AccountType AccountType { get; set; }

    [ProtoMember(6)]
    public string? OperatingSystem { get; set; }

    /// <summary>The provider's user name.</summary>
    [ProtoMember(7)]
    public string? Nickname { get; set; }

    /// <summary>The provider's picture address.</summary>
    [ProtoMember(8)]
    public string? ProfilePictureUrl { get; set; }

    [ProtoMember(9)]
    public string? Locale { get; set; }

    [ProtoMember(10)]
    public string? DeviceModel { get; set; }
}
