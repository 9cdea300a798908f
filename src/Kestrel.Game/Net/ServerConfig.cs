namespace Kestrel.Net;

/// <summary>Address of a server: a literal IPv4/IPv6 address or a host name, and a port.</summary>
public sealed class ServerConfig
{
    public string Host { get; set; } = "";
    public int Port { get; set; }
}
