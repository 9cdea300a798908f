namespace Kestrel.Engine;

/// <summary>A scene load in the background: <see cref="progress"/> rises over later frames to 0.9, then the scene activates.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>[] _completed = [];

    internal AsyncOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    internal string SceneName { get; }

    internal LoadSceneMode Mode { get; }

    internal int FramesLoading;

    /// <summary>0 to 1; stays at 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    /// <summary>When false the load stops at 0.9 until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added after that is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
                Call(value);
            else
                _completed = [.. _completed, value];
        }
        remove => _completed = Array.FindAll(_completed, h => h != value);
    }

    public override bool KeepWaiting => !isDone;

    internal void Complete(float finalProgress)
    {
        if (isDone)
            return;
        progress = finalProgress;
        isDone = true;
        var handlers = _completed;
        _completed = [];
        foreach (var handler in handlers)
            Call(handler);
    }

    private void Call(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
