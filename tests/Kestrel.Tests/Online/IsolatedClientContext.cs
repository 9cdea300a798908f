using System.Reflection;
using System.Runtime.Loader;

namespace Kestrel.Tests.Online;

/// <summary>
/// A load context with private copies of the engine, the game, the serializer and this test assembly: statics
/// such as the engine loop, the two server connections, the match configuration and the physics manager exist
/// once per context, as they would once per process. Everything else comes from the default context.
/// </summary>
internal sealed class IsolatedClientContext(string name) : AssemblyLoadContext(name, isCollectible: false)
{
    private static readonly HashSet<string> Private = ["Kestrel.Engine", "Kestrel.Game", "Kestrel.Tests", "protobuf-net", "protobuf-net.Core"];

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is not { } simple || !Private.Contains(simple))
            return null;
        return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, simple + ".dll"));
    }
}
