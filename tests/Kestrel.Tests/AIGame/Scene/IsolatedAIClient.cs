using System.Reflection;
using System.Runtime.ExceptionServices;
using Kestrel.Tests.Online;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>An <see cref="AIClientProcess"/> in a load context of its own, driven from the test thread (which plays its main thread).</summary>
internal sealed class IsolatedAIClient : IDisposable
{
    private readonly object _process;
    private readonly Type _type;
    private bool _stopped;

    public IsolatedAIClient(string name)
    {
        var context = new IsolatedClientContext(name);
        Assembly assembly = context.LoadFromAssemblyPath(typeof(AIClientProcess).Assembly.Location);
        _type = assembly.GetType(typeof(AIClientProcess).FullName!, throwOnError: true)!;
        _process = Activator.CreateInstance(_type)!;
        Name = name;
        DataPath = Path.Combine(Path.GetTempPath(), "kestrel-ai-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
    }

    public string Name { get; }

    public string DataPath { get; }

    public void Start(string gameHost, int gamePort, int userId, int inputSeed) =>
        Call(nameof(AIClientProcess.Start), DataPath, gameHost, gamePort, userId, inputSeed);

    public void Tick(float deltaSeconds) => Call(nameof(AIClientProcess.Tick), deltaSeconds);

    public long BytesReceived => Get<long>(nameof(AIClientProcess.BytesReceived));

    public int InputsSent => Get<int>(nameof(AIClientProcess.InputsSent));

    public int Frame => Get<int>(nameof(AIClientProcess.Frame));

    public int BufferedLockSteps => Get<int>(nameof(AIClientProcess.BufferedLockSteps));

    public string Scores => Get<string>(nameof(AIClientProcess.Scores));

    public bool IsControlled(int index) => (bool)Call(nameof(AIClientProcess.IsControlled), index)!;

    public string Digest() => (string)Call(nameof(AIClientProcess.Digest))!;

    public string DescribeState() => (string)Call(nameof(AIClientProcess.DescribeState))!;

    public string Problems() => (string)Call(nameof(AIClientProcess.Problems))!;

    public string Errors() => (string)Call(nameof(AIClientProcess.Errors))!;

    public void Dispose()
    {
        if (!_stopped)
        {
            _stopped = true;
            Call(nameof(AIClientProcess.Stop));
        }
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private T Get<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_process)!;

    private object? Call(string method, params object[] args)
    {
        try
        {
            return _type.GetMethod(method)!.Invoke(_process, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
