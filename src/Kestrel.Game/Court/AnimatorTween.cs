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

    private readonly Dictionary<string, TweenParam> _parameters = new(StringComparer.Ordinal);
    private readonly List<string> _arrived = new();
    [SnapshotCopy]
    private readonly Dictionary<string, TweenParam> _backup = new(StringComparer.Ordinal);

    public AnimatorTween(Animator? animator)
    {
        this.animator = animator;
    }

    /// <summary>Number of tweens still running.</summary>
    public int Count => _parameters.Count;

    /// <summary>Cancels any tween of <paramref name="param"/> and sets it to <paramref name="target"/> at once.</summary>
    public void SetFloat(string param, float target)
    {
        _parameters.Remove(param);
        if (animator is { HasController: true })
            animator.SetFloat(param, target);
    }

    /// <summary>Starts (or replaces) the tween of <paramref name="param"/>; it moves from the next <see cref="Update"/> on.</summary>
    public void TweenFloat(string param, float target, float speed)
        => _parameters[param] = new TweenParam { target = target, speed = speed };

    /// <summary>Steps every tween by <paramref name="dt"/> seconds; a tween that reaches or passes its target ends exactly on it.</summary>
    public void Update(float dt)
    {
        Animator? a = animator;
        if (a is not { HasController: true } || _parameters.Count == 0)
            return;
        foreach (KeyValuePair<string, TweenParam> entry in _parameters)
        {
            float target = entry.Value.target;
            float cur = a.GetFloat(entry.Key);
            float s = target > cur ? 1f : -1f;
            float next = cur + s * entry.Value.speed * dt;
            if ((cur - target) * (next - target) <= 0f)
            {
                a.SetFloat(entry.Key, target);
                _arrived.Add(entry.Key);
            }
            else
            {
                a.SetFloat(entry.Key, next);
            }
        }
        for (int i = 0; i < _arrived.Count; i++)
            _parameters.Remove(_arrived[i]);
        _arrived.Clear();
    }

    /// <summary>Keeps a copy of the running tweens (reusing its storage).</summary>
    public void Backup()
    {
        _backup.Clear();
        foreach (KeyValuePair<string, TweenParam> entry in _parameters)
            _backup.Add(entry.Key, entry.Value);
    }

    /// <summary>Back to the tweens of the last <see cref="Backup"/>.</summary>
    public void Restore()
    {
        _parameters.Clear();
        foreach (KeyValuePair<string, TweenParam> entry in _backup)
            _parameters.Add(entry.Key, entry.Value);
    }
}
