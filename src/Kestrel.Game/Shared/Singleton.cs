namespace Kestrel.Shared;

/// <summary>A plain process-wide object, created on first use. Main thread only.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();
}
