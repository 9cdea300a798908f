using ProtoBuf;

namespace Protocol;

/// <summary>Outcome of a login.</summary>
[ProtoContract]
public sealed class LoginResponse
{
    [ProtoMember(1)]
    public LoginResult Result { get; set; }
}
