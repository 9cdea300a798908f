using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kestrel.Tests.Online;

/// <summary>
/// A whole-client class of this assembly loaded into a load context of its own and driven by reflection from the
/// test thread (which plays its main thread), with a data folder of its own. Each instance is as separate from the
/// others as a second process, without leaving this one. The class must have a public <c>Stop()</c>.
/// </summary>
internal abstract class IsolatedProcess : IDisposable
{
    private readonly object _process;
    private readonly Type _type;
    private bool _stopped;

    protected IsolatedProcess(string name, Type processType, string dataFolderPrefix)
    {
        var context = new IsolatedClientContext(name);
        Assembly assembly = context.LoadFromAssemblyPath(processType.Assembly.Location);
        _type = assembly.GetType(processType.FullName!, throwOnError: true)!;
        _process = Activator.CreateInstance(_type)!;
        Name = name;
        DataPath = Path.Combine(Path.GetTempPath(), dataFolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
    }

    public string Name { get; }

    public string DataPath { get; }

    public void Dispose()
    {
        if (!_stopped)
        {
            _stopped = true;
            Call("Stop");
        }
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected T Get<T>(string property) => (T)_type.GetProperty(property)!.GetValue(_process)!;

    /// <summary>Calls a public method of the client; what it throws is thrown here as it was.</summary>
    protected object? Call(string method, params object[] args)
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
