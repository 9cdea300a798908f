using System.Reflection;
using System.Runtime.CompilerServices;
using ProtoBuf;
using ProtoBuf.Meta;
using Protocol;

namespace Kestrel.Net;

/// <summary>
/// The serializer of every message type of the protocol, built once: each type is inspected and compiled before its
/// first message, and the model is frozen. The serializer library's own shared model would inspect a type at its
/// first use, under a lock it waits on for at most 5 s; on a busy machine a thread that waits longer fails, and the
/// message would be dropped as bad data. Here nothing waits on that lock after the build: the build itself runs once,
/// on the first thread that asks (the start-up prepares it on a worker), and any other thread that asks meanwhile
/// waits for it to end.
/// </summary>
public static class MessageModel
{
    private static readonly Lazy<RuntimeTypeModel> Model = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The prepared model; the first call builds it.</summary>
    public static TypeModel Instance => Model.Value;

    /// <summary>Builds the model now, if no one has yet (the start-up's worker calls this).</summary>
    public static void Prepare() => _ = Model.Value;

    /// <summary>The message types: every contract of the game server's and the match server's protocol.</summary>
    public static IReadOnlyList<Type> MessageTypes { get; } =
        [.. typeof(OpCode).Assembly.GetTypes()
            .Where(t => t.Namespace is "Protocol" or "Protocol.MatchServer" && t.GetCustomAttribute<ProtoContractAttribute>() != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)];

    private static RuntimeTypeModel Build()
    {
        RuntimeTypeModel model = RuntimeTypeModel.Create("Kestrel.Protocol");
        // A type outside the protocol is refused at once rather than inspected under the lock.
        model.AutoAddMissingTypes = false;
        foreach (Type type in MessageTypes)
            model.Add(type, true); // with the contract's attributes applied
        if (RuntimeFeature.IsDynamicCodeSupported)
            model.CompileInPlace();
        else
            PrepareWithoutCompiling(model);
        model.Freeze();
        return model;
    }

    // Where the runtime generates no code (a program built for ahead-of-time compilation, such as a file-based app
    // by default), the library's reflection serializers serve instead; each type's is built here, by writing an
    // empty message of it once, so that none is built later under the lock.
    private static void PrepareWithoutCompiling(RuntimeTypeModel model)
    {
        foreach (Type type in MessageTypes)
        {
            if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
                model.Serialize(Stream.Null, Activator.CreateInstance(type));
        }
    }
}
