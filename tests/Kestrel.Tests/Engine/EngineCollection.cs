namespace Kestrel.Tests.Engine;

/// <summary>
/// Every test that touches the static engine (scenes, objects, Time, Log, PlayerPrefs, Random, ...) belongs to
/// this collection: its tests run one at a time and never alongside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
