namespace Kestrel.Shared;

using EngineLoop = Kestrel.Engine.Engine;

/// <summary>
/// A scene component found in the loaded scenes or created once. Only an object created here survives scene
/// loads; once any T component is destroyed (as at application quit), <see cref="Instance"/> gives nothing.
/// </summary>
/// <remarks>Derived classes that override <see cref="OnDestroy"/> must call the base.</remarks>
public class SceneSingleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    // Engine generation in which a T was destroyed; a reset of the engine starts afresh.
    private static int _quittingGeneration = -1;

    private static bool applicationIsQuitting => _quittingGeneration == EngineLoop.Generation;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null || _instance.IsDestroyed)
                {
                    _instance = GameObject.FindObjectOfType<T>();
                    if (_instance == null)
                    {
                        var singleton = new GameObject("(singleton) " + typeof(T).FullName);
                        _instance = singleton.AddComponent<T>();
                        GameObject.DontDestroyOnLoad(singleton);
                        Log.Info("[Singleton] An instance of " + typeof(T).FullName + " is needed in the scene, so '" + singleton.Name + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        _quittingGeneration = EngineLoop.Generation;
    }
}
