
namespace Kestrel.Court;

/// <summary>
/// Owns every body of the match, in request order: steps them, pushes overlapping players apart, and takes and
/// restores the one rollback snapshot.
/// </summary>
public class IPhysicsManager
{
    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint MinusOne = -1;
    // Which way the earlier of two bodies on one centre is pushed.
    private static readonly FixedVector2 OneSpotDirection = new(FixedPoint.One, FixedPoint.Zero);

    private readonly List<Physics> m_PhysicsList = new();
    // List indices of the bodies that take part in separation (every body but the ball's), ascending.
    private readonly List<int> m_SeparatedBodies = new();
    // Snapshot copies, same index as the body; m_BackupCount of them are held. Buffers are kept for the next snapshot.
    private readonly List<Physics> m_BackupPhysicsList = new();
    private int m_BackupCount;
    private bool m_SnapshotHeld;

    public IReadOnlyList<Physics> Bodies => m_PhysicsList;

    public bool HasSnapshot => m_SnapshotHeld;

    public BallPhysics RequestBallPhysics()
    {
        var body = new BallPhysics();
        m_PhysicsList.Add(body);
        return body;
    }

    public PlayerPhysics RequestPlayerPhysics()
    {
        var body = new PlayerPhysics();
        m_SeparatedBodies.Add(m_PhysicsList.Count);
        m_PhysicsList.Add(body);
        return body;
    }

    /// <summary>Forgets every body and any snapshot of them (the match is over).</summary>
    public void ReleasePhysics()
    {
        m_PhysicsList.Clear();
        m_SeparatedBodies.Clear();
        m_BackupPhysicsList.Clear();
        m_BackupCount = 0;
        m_SnapshotHeld = false;
    }

    /// <summary>One simulation step: all ten sub-steps of each body in list order, then player separation.</summary>
    public void update(FixedPoint dt)
    {
        for (int i = 0; i < m_PhysicsList.Count; i++)
            m_PhysicsList[i].update(dt);
        PlayerCollide();
    }

    /// <summary>
    /// Pushes overlapping player bodies apart, by weight, pair by pair in list order; players of different teams
    /// (list indices of different parity) are told with a violent-collision event. The ball never takes part.
    /// </summary>
    public bool PlayerCollide()
    {
        List<int> separated = m_SeparatedBodies;
        int n = separated.Count;
        for (int a = 0; a < n; a++)
        {
            int i = separated[a];
            Physics bi = m_PhysicsList[i];
            for (int b = a + 1; b < n; b++)
            {
                int j = separated[b];
                Separate(bi, i, m_PhysicsList[j], j);
            }
        }
        return true;
    }

    private static void Separate(Physics bi, int i, Physics bj, int j)
    {
        FixedVector2 p = bi.getPosition2D();
        FixedVector2 q = bj.getPosition2D();
        FixedPoint r = bi.CollisionRadius + bj.CollisionRadius;
        // Bodies that just touch are left alone; most pairs are apart, and need no root to tell.
        if (!FixedVector2.IsShorterThan(p - q, r))
            return;
        FixedPoint dist = (p - q).magnitude;
        // Two bodies on one centre have no direction between them: a zero offset would normalise to zero and leave
        // them inside each other for good, so the earlier body of the list goes along +x and the later along -x.
        bool oneSpot = !(dist > FixedPoint.Zero);
        Physics.WeightType wi = bi.CollideWeightType;
        Physics.WeightType wj = bj.CollideWeightType;
        if (wi == wj)
        {
            FixedVector2 half = (oneSpot ? OneSpotDirection : (p - q).normalized) * (r - dist) / Two;
            p += half;
            q -= half;
            bi.SetPos(new FixedVector3(p.x, bi.GetPosition().y, p.y));
            bj.SetPos(new FixedVector3(q.x, bj.GetPosition().y, q.y));
        }
        else if (wi > wj)
        {
            q = p + (oneSpot ? -OneSpotDirection : (q - p).normalized) * r;
            bj.SetPos(new FixedVector3(q.x, bj.GetPosition().y, q.y));
        }
        else
        {
            p = q + (oneSpot ? OneSpotDirection : (p - q).normalized) * r;
            bi.SetPos(new FixedVector3(p.x, bi.GetPosition().y, p.y));
        }
        if (i % 2 != j % 2)
        {
            var v = new FixedVector3(p.x - q.x, FixedPoint.Zero, p.y - q.y);
            bi.onViolentCollide(new Physics.Force(wj, v));
            bj.onViolentCollide(new Physics.Force(wi, v * MinusOne));
        }
    }

    /// <summary>Takes the snapshot of every body, replacing any held one.</summary>
    public void Backup()
    {
        for (int i = 0; i < m_PhysicsList.Count; i++)
        {
            Physics body = m_PhysicsList[i];
            if (i == m_BackupPhysicsList.Count)
                m_BackupPhysicsList.Add(NewBuffer(body));
            else if (m_BackupPhysicsList[i].GetType() != body.GetType())
                m_BackupPhysicsList[i] = NewBuffer(body);
            m_BackupPhysicsList[i].CopyFrom(body);
        }
        m_BackupCount = m_PhysicsList.Count;
        m_SnapshotHeld = true;
    }

    /// <summary>Returns every body that existed at the snapshot to its state then, and drops the snapshot.</summary>
    public void Restore()
    {
        int count = Math.Min(m_BackupCount, m_PhysicsList.Count);
        for (int i = 0; i < count; i++)
            m_PhysicsList[i].CopyFrom(m_BackupPhysicsList[i]);
        m_BackupCount = 0;
        m_SnapshotHeld = false;
    }

    // A blank body of the same class: the buffer holds copied state only, never the body's subscribers.
    private static Physics NewBuffer(Physics body) => (Physics)Activator.CreateInstance(body.GetType(), nonPublic: true)!;
}
