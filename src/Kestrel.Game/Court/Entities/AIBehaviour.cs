
namespace Kestrel.Court;

/// <summary>
/// Base of the court entities. The match steps every entity, in its list order (players, then the ball):
/// <see cref="UpdatePhysics"/> on all, <see cref="UpdateAI"/> on all, the physics manager once,
/// <see cref="UpdateAnimator"/> on all, <see cref="UpdateInput"/> on all. Around predicted steps it calls
/// <see cref="Backup"/> after the bodies' snapshot and <see cref="Restore"/> before the bodies are restored,
/// so an entity must not read its body inside <see cref="Restore"/>.
/// </summary>
public class AIBehaviour : Behaviour
{
    [SnapshotCopy]
    private readonly SnapshotSlot _snapshot = new();

    /// <summary>Runs the entity's decisions for this step.</summary>
    public virtual void UpdateAI()
    {
    }

    /// <summary>Steps the entity's animator by <paramref name="dt"/> seconds.</summary>
    public virtual void UpdateAnimator(float dt)
    {
    }

    /// <summary>Copies the entity's body state to its scene object.</summary>
    public virtual void UpdatePhysics()
    {
    }

    /// <summary>Ages the entity's input for the next step.</summary>
    public virtual void UpdateInput()
    {
    }

    /// <summary>
    /// Snapshots all entity state a simulation step can change: every field of the entity's classes (the one field
    /// copy, <see cref="FieldSnapshot"/>); an entity adds what lives outside its fields (scene placement, animator).
    /// </summary>
    public virtual void Backup() => _snapshot.Save(this);

    /// <summary>Returns to the snapshot of the last <see cref="Backup"/>, raising no change events.</summary>
    public virtual void Restore() => _snapshot.Load(this);
}
