namespace Kestrel.Engine.Services;

/// <summary>HTTP method of a Graph request.</summary>
public enum GraphMethod
{
    GET,
    POST,
    DELETE,
}
