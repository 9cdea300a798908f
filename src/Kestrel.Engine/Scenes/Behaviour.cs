using System.Collections;

namespace Kestrel.Engine;

/// <summary>
/// The base of every scripted component. The engine calls, each exactly once where it applies:
/// <see cref="Awake"/> when the object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> on every
/// switch of <see cref="IsActiveAndEnabled"/>, <see cref="Start"/> before the first <see cref="Update"/>,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while active and enabled, and <see cref="OnDestroy"/>
/// (after <see cref="OnDisable"/>) when destroyed, if it was ever awake.
/// An exception in one callback is logged and does not stop the frame.
/// </summary>
public class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Destroying;
    internal bool EnabledState;
    internal bool Started;
    internal int UpdatedFrame = -1;
    internal int LateUpdatedFrame = -1;

    /// <summary>Switching it calls <see cref="OnEnable"/> or <see cref="OnDisable"/> when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (Destroying || IsDestroyed || !Awoken || !GameObject.IsLive)
                return;
            if (value)
                Activate();
            else
                Disable(stopRoutines: false);
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scheduler.AddInvoke(this, methodName, delaySeconds, 0f);

    /// <summary>Calls the method after <paramref name="delaySeconds"/>, then every <paramref name="rateSeconds"/> (a rate of 0 or less calls it once).</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float rateSeconds) =>
        Scheduler.AddInvoke(this, methodName, delaySeconds, rateSeconds);

    public void CancelInvoke() => Scheduler.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking() => Scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then resumes it as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
            Scheduler.Stop(routine);
    }

    public void StopAllCoroutines() => Scheduler.StopAll(this);

    /// <summary>Awake (once), then OnEnable when enabled; requires a live object.</summary>
    internal void Activate()
    {
        if (Destroying || IsDestroyed)
            return;
        if (!Awoken)
        {
            Awoken = true;
            Call(Callback.Awake);
            if (Destroying || IsDestroyed || !GameObject.IsLive)
                return;
        }
        if (_enabled && !EnabledState)
        {
            EnabledState = true;
            Call(Callback.OnEnable);
        }
    }

    internal void Disable(bool stopRoutines)
    {
        if (stopRoutines)
            Scheduler.StopAll(this);
        if (!EnabledState)
            return;
        EnabledState = false;
        Call(Callback.OnDisable);
    }

    /// <summary>OnDisable (if enabled) then OnDestroy (if it was awake); cancels timers and routines.</summary>
    internal void DestroyNow()
    {
        if (Destroying || IsDestroyed)
            return;
        Destroying = true;
        Disable(stopRoutines: true);
        Scheduler.CancelInvoke(this, null);
        if (Awoken)
            Call(Callback.OnDestroy);
        IsDestroyed = true;
        // OnDestroy may have started something; nothing outlives the behaviour.
        Scheduler.StopAll(this);
        Scheduler.CancelInvoke(this, null);
        Engine.NoteBehaviourDestroyed();
    }

    internal void RunStart()
    {
        Started = true;
        Call(Callback.Start);
    }

    internal void RunUpdate() => Call(Callback.Update);

    internal void RunLateUpdate() => Call(Callback.LateUpdate);

    private enum Callback { Awake, OnEnable, OnDisable, OnDestroy, Start, Update, LateUpdate }

    // A component that throws is logged and the frame goes on: one bad component does not stop the others.
    private void Call(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
