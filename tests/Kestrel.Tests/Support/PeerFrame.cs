using Kestrel.Net;
using Protocol;

namespace Kestrel.Tests.Support;

/// <summary>A frame the scripted peer received from the client.</summary>
public sealed record PeerFrame(OpCode OpCode, byte[] Body)
{
    public T Decode<T>() where T : class => MessageCodec.Decode<T>(Body);
}
