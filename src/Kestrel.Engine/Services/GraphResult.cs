namespace Kestrel.Engine.Services;

/// <summary>Outcome of a Graph request; nested objects of the answer are again string-keyed dictionaries.</summary>
public sealed class GraphResult : LoginServiceResult
{
    public IReadOnlyDictionary<string, object?>? ResultDictionary { get; init; }
}
