using ProtoBuf;

namespace Protocol;

/// <summary>Body of a heartbeat and of its echo.</summary>
[ProtoContract]
public sealed class HeartBeatMessage
{
    /// <summary>Sender's wall clock in 100 ns ticks; the echo returns it unchanged.</summary>
    [ProtoMember(1)]
    public long sendTicks { get; set; }
}
