namespace Kestrel.Engine;

/// <summary>
/// The frame loop. One <see cref="Tick"/>: host events, Start/Update, background loads, timed calls and
/// routines, LateUpdate, then end of frame (end-of-frame routines, <see cref="EndOfFrame"/>, deferred destroys).
/// Behaviours run in scene order (persistent scene first, then load order), then creation order, over a
/// snapshot: a behaviour created during a frame first runs (Start, then Update) in the next one.
/// </summary>
public static class Engine
{
    private static readonly List<Behaviour> Behaviours = [];
    private static readonly List<Behaviour> Snapshot = [];
    private static readonly List<Scene> SceneSnapshot = [];
    private static readonly HandlerList PreUpdateHandlers = new();
    private static readonly HandlerList EndOfFrameHandlers = new();
    private static bool _behavioursDestroyed;

    /// <summary>True when there is no window (set by the host; tests and servers run headless).</summary>
    public static bool IsHeadless { get; set; }

    /// <summary>True while a frame runs.</summary>
    public static bool IsInFrame { get; private set; }

    /// <summary>Raised at the start of every frame, before Update: the host delivers queued input here.</summary>
    public static event Action PreUpdate
    {
        add => PreUpdateHandlers.Add(value);
        remove => PreUpdateHandlers.Remove(value);
    }

    /// <summary>Raised at the end of every frame, after end-of-frame routines and before deferred destroys.</summary>
    public static event Action EndOfFrame
    {
        add => EndOfFrameHandlers.Add(value);
        remove => EndOfFrameHandlers.Remove(value);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (negative or non-finite counts as 0).</summary>
    public static void Tick(float deltaSeconds)
    {
        if (IsInFrame)
            throw new InvalidOperationException("Engine.Tick cannot be called from inside a frame.");
        IsInFrame = true;
        try
        {
            Time.BeginFrame(deltaSeconds);
            var frame = Time.frameCount;
            PreUpdateHandlers.Raise();

            TakeSnapshot();
            foreach (var scene in SceneSnapshot)
            {
                foreach (var behaviour in Snapshot)
                {
                    if (!behaviour.Started && behaviour.EnabledState && behaviour.GameObject.Scene == scene)
                        behaviour.RunStart();
                }
            }
            foreach (var scene in SceneSnapshot)
            {
                foreach (var behaviour in Snapshot)
                {
                    if (behaviour.Started && behaviour.EnabledState && behaviour.UpdatedFrame != frame && behaviour.GameObject.Scene == scene)
                    {
                        behaviour.UpdatedFrame = frame;
                        behaviour.RunUpdate();
                    }
                }
            }

            SceneManager.RunBackgroundLoads();
            Scheduler.RunCalls();
            Scheduler.RunRoutines();

            TakeSnapshot();
            foreach (var scene in SceneSnapshot)
            {
                foreach (var behaviour in Snapshot)
                {
                    if (behaviour.Started && behaviour.EnabledState && behaviour.LateUpdatedFrame != frame && behaviour.GameObject.Scene == scene)
                    {
                        behaviour.LateUpdatedFrame = frame;
                        behaviour.RunLateUpdate();
                    }
                }
            }

            Scheduler.InEndOfFrame = true;
            Scheduler.RunEndOfFrameRoutines();
            EndOfFrameHandlers.Raise();
            Scheduler.RunDestroys();
        }
        finally
        {
            Scheduler.InEndOfFrame = false;
            Snapshot.Clear();
            SceneSnapshot.Clear();
            IsInFrame = false;
        }
    }

    /// <summary>
    /// Forgets everything: scenes and objects (without callbacks), scene builders, timers, routines, log sinks,
    /// time, clock overrides, preferences in memory, path overrides, the audio output, the widget layer's state (window size, quality,
    /// enabled cameras and canvases, pointer events, sprites), and reseeds <see cref="Random"/> with 0.
    /// </summary>
    public static void Reset()
    {
        if (IsInFrame)
            throw new InvalidOperationException("Engine.Reset cannot be called from inside a frame.");
        SceneManager.Reset();
        Scheduler.Reset();
        Behaviours.Clear();
        Snapshot.Clear();
        SceneSnapshot.Clear();
        _behavioursDestroyed = false;
        PreUpdateHandlers.Clear();
        EndOfFrameHandlers.Clear();
        IsHeadless = false;
        Time.Reset();
        Clock.Reset();
        Log.RemoveAllSinks();
        Log.FileProblem = null;
        PlayerPrefs.Reset();
        Resources.Reset();
        Application.Reset();
        SystemInfo.Reset();
        DataFile.Reset();
        UI.Screen.Reset();
        UI.QualitySettings.Reset();
        Audio.AudioOutput.Reset();
        UI.Camera.Reset();
        UI.Canvas.Reset();
        UI.EventSystem.Reset();
        UI.Gamepad.Reset();
        UI.Sprite.Reset();
        UI.WindowLayout.Reset();
        Random.InitState(0);
        Generation++;
    }

    /// <summary>
    /// Counts <see cref="Reset"/> calls. Process-wide state outside the engine (e.g. a singleton's
    /// "already destroyed" flag) compares against it to start afresh after a reset.
    /// </summary>
    public static int Generation { get; private set; }

    /// <summary>Destroys every object of every scene, the persistent one included, with OnDisable/OnDestroy (application exit).</summary>
    public static void Shutdown()
    {
        SceneManager.UnloadAll();
    }

    internal static void Register(Behaviour behaviour) => Behaviours.Add(behaviour);

    internal static void NoteBehaviourDestroyed() => _behavioursDestroyed = true;

    private static void TakeSnapshot()
    {
        if (_behavioursDestroyed)
        {
            Behaviours.RemoveAll(static b => b.IsDestroyed);
            _behavioursDestroyed = false;
        }
        Snapshot.Clear();
        Snapshot.AddRange(Behaviours);
        SceneSnapshot.Clear();
        SceneSnapshot.AddRange(SceneManager.ScenesInOrder());
    }
}
