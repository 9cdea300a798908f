using Kestrel.Engine.Animation;

namespace Kestrel.Court;

/// <summary>
/// Moves float parameters of one animator toward targets at a set speed per second, one step per
/// <see cref="Update"/>. The player snapshots the tweens with his animator, so that a tween started in a
/// predicted step does not run on after the rollback.
/// </summary>
public class AnimatorTween
{
    public struct TweenParam
    {
        public float target;
        /// <summary>Parameter units per second.</summary>
        public float speed;
    }

    /// <summary>The animator driven; without one (or without a controller) nothing moves.</summary>
    public Animator? animator;

    // The running tweens in the order they started.
    private readonly List<Running> _running = new();
    [SnapshotCopy]
    private readonly List<Running> _backup = new();
    // Every name tweened so far with its hash: the steps address parameters by hash and hash each name once.
    [Scratch]
    private readonly List<(string Name, int Hash)> _hashes = new();

    private struct Running
    {
        public string Name;
        public int Hash;
        public TweenParam Param;
    }

    public AnimatorTween(Animator? animator)
    {
        this.animator = animator;
    }

    /// <summary>Number of tweens still running.</summary>
    public int Count => _running.Count;

    /// <summary>Cancels any tween of <paramref name="param"/> and sets it to <paramref name="target"/> at once.</summary>
    public void SetFloat(string param, float target)
    {
        int i = IndexOf(param);
        if (i >= 0)
            _running.RemoveAt(i);
        if (animator is { HasController: true })
            animator.SetFloat(param, target);
    }

    /// <summary>Starts (or replaces) the tween of <paramref name="param"/>; it moves from the next <see cref="Update"/> on.</summary>
    public void TweenFloat(string param, float target, float speed)
    {
        var tween = new TweenParam { target = target, speed = speed };
        int i = IndexOf(param);
        if (i >= 0)
        {
            Running r = _running[i];
            r.Param = tween;
            _running[i] = r;
            return;
        }
        _running.Add(new Running { Name = param, Hash = HashOf(param), Param = tween });
    }

    /// <summary>Steps every tween by <paramref name="dt"/> seconds; a tween that reaches or passes its target ends exactly on it.</summary>
    public void Update(float dt)
    {
        Animator? a = animator;
        if (a is not { HasController: true } || _running.Count == 0)
            return;
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Running r = _running[i];
            float target = r.Param.target;
            float cur = a.GetFloat(r.Hash);
            float s = target > cur ? 1f : -1f;
            float next = cur + s * r.Param.speed * dt;
            if ((cur - target) * (next - target) <= 0f)
            {
                a.SetFloat(r.Hash, target);
            }
            else
            {
                a.SetFloat(r.Hash, next);
                _running[kept++] = r;
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    /// <summary>Keeps a copy of the running tweens (reusing its storage).</summary>
    public void Backup()
    {
        _backup.Clear();
        _backup.AddRange(_running);
    }

    /// <summary>Back to the tweens of the last <see cref="Backup"/>.</summary>
    public void Restore()
    {
        _running.Clear();
        _running.AddRange(_backup);
    }

    private int HashOf(string param)
    {
        foreach ((string name, int known) in _hashes)
        {
            if (ReferenceEquals(name, param) || string.Equals(name, param, StringComparison.Ordinal))
                return known;
        }
        int hash = Animator.StringToHash(param);
        _hashes.Add((param, hash));
        // A parameter the controller lacks is reported by its name, not by the hash the steps use.
        if (animator is { HasController: true } && !animator.HasParameter(hash))
            animator.GetFloat(param);
        return hash;
    }

    private int IndexOf(string param)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            // The names are literals: the same string object, as a rule.
            string name = _running[i].Name;
            if (ReferenceEquals(name, param) || string.Equals(name, param, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
