using System.Globalization;
using System.Numerics;
using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// Per-frame cache of the ground-plane distances and directions between located entities. Positions are taken at
/// <see cref="Update"/>, the start of each game frame, so every answer of a frame refers to the same instant; each
/// quantity of a pair is computed at most once per frame, on demand, and serves both orders of the pair. A cell
/// belongs to the frame it was last filled in: one of an earlier frame counts as wholly dirty, so a new frame costs
/// no sweep over the grid.
/// </summary>
public static class Localizer
{
    /// <summary>The number of ids the locator can hold (0 to 48).</summary>
    public const int cnt = 49;

    [Flags]
    public enum DirtyMask : uint
    {
        Dirty_DistanceSQ = 1,
        Dirty_Distance = 2,
        Dirty_Angle = 4,
    }

    private const uint AllDirty = (uint)(DirtyMask.Dirty_DistanceSQ | DirtyMask.Dirty_Distance | DirtyMask.Dirty_Angle);

    /// <summary>A located entity and its ground-plane position when last refreshed.</summary>
    public sealed class EntityPos(LocatableEntity entity, Vector2 position)
    {
        public Vector2 position = position;
        public LocatableEntity entity = entity;
    }

    /// <summary>The cached relation of one ordered pair of ids.</summary>
    public struct RelativeLocation
    {
        public uint DirtyFlag;
        public float DistanceSQ;
        public float Distance;
        public float Angle;
        /// <summary>The frame whose positions the cell holds; <see cref="StaleFrame"/> for none.</summary>
        internal uint Frame;
    }

    // No frame is ever numbered so: a cell of that frame is dirty in every frame.
    private const uint StaleFrame = 0;
    private static uint s_Frame = StaleFrame + 1;

    // Indexed by id; a slot is empty while no entity holds that id.
    private static readonly EntityPos?[] m_EntityMap = new EntityPos?[cnt];
    internal static readonly RelativeLocation[,] m_LocationMap = NewGrid();

    private static RelativeLocation[,] NewGrid()
    {
        var grid = new RelativeLocation[cnt, cnt];
        for (var a = 0; a < cnt; a++)
            for (var b = 0; b < cnt; b++)
                grid[a, b] = new RelativeLocation { DirtyFlag = AllDirty, Frame = StaleFrame };
        return grid;
    }

    /// <summary>Stores the entity with its current position, replacing an earlier one of the same id.</summary>
    public static void RegisterEntity(LocatableEntity entity)
    {
        int id = CheckId(entity.ID());
        m_EntityMap[id] = new EntityPos(entity, entity.getPosition2D());
        // Registered between two updates, the entity is answered from where it stands now, never from the cells
        // of an earlier holder of its id.
        for (var other = 0; other < cnt; other++)
        {
            m_LocationMap[id, other].Frame = StaleFrame;
            m_LocationMap[other, id].Frame = StaleFrame;
        }
    }

    public static void UnregisterEntity(LocatableEntity entity) => m_EntityMap[CheckId(entity.ID())] = null;

    /// <summary>Forgets every entity; nothing cached for them can be read again.</summary>
    public static void Reset()
    {
        Array.Clear(m_EntityMap);
        MarkAllStale();
        s_Frame = StaleFrame + 1;
    }

    /// <summary>The number of the present frame, counted by <see cref="Update"/> from 1 after a reset.</summary>
    internal static uint FrameNumber
    {
        get => s_Frame;
        set => s_Frame = value == StaleFrame ? StaleFrame + 1 : value;
    }

    /// <summary>Takes every entity's position for this frame and invalidates every cached quantity.</summary>
    public static void Update()
    {
        foreach (var pos in m_EntityMap)
        {
            if (pos != null)
                pos.position = pos.entity.getPosition2D();
        }
        // After some four billion frames the numbers come round: every cell is marked stale before one is reused.
        if (++s_Frame == StaleFrame)
        {
            MarkAllStale();
            s_Frame = StaleFrame + 1;
        }
    }

    /// <summary>Squared ground-plane distance in cm².</summary>
    public static float GetRDistSQ(int from, int to)
    {
        if (from == to)
            return 0f;
        CheckId(from);
        CheckId(to);
        updateRDistSQ(from, to);
        return m_LocationMap[from, to].DistanceSQ;
    }

    /// <summary>Ground-plane distance in cm.</summary>
    public static float GetRDist(int from, int to)
    {
        if (from == to)
            return 0f;
        CheckId(from);
        CheckId(to);
        updateRDist(from, to);
        return m_LocationMap[from, to].Distance;
    }

    /// <summary>Direction from the first entity to the second in (−π, π]: 0 along +z, π/2 along +x.</summary>
    public static float GetRAngle(int from, int to)
    {
        if (from == to)
            return 0f;
        CheckId(from);
        CheckId(to);
        updateRAngle(from, to);
        return m_LocationMap[from, to].Angle;
    }

    private static void updateRDistSQ(int a, int b)
    {
        ref var ab = ref m_LocationMap[a, b];
        Refresh(ref ab, ref m_LocationMap[b, a]);
        if ((ab.DirtyFlag & (uint)DirtyMask.Dirty_DistanceSQ) == 0)
            return;
        float s = (PositionOf(a) - PositionOf(b)).LengthSquared();
        ref var ba = ref m_LocationMap[b, a];
        ab.DistanceSQ = s;
        ba.DistanceSQ = s;
        ab.DirtyFlag &= ~(uint)DirtyMask.Dirty_DistanceSQ;
        ba.DirtyFlag = ab.DirtyFlag;
    }

    private static void updateRDist(int a, int b)
    {
        ref var ab = ref m_LocationMap[a, b];
        Refresh(ref ab, ref m_LocationMap[b, a]);
        if ((ab.DirtyFlag & (uint)DirtyMask.Dirty_Distance) == 0)
            return;
        updateRDistSQ(a, b);
        float r = MathF.Sqrt(ab.DistanceSQ);
        ref var ba = ref m_LocationMap[b, a];
        ab.Distance = r;
        ba.Distance = r;
        ab.DirtyFlag &= ~(uint)DirtyMask.Dirty_Distance;
        ba.DirtyFlag = ab.DirtyFlag;
    }

    private static void updateRAngle(int a, int b)
    {
        ref var ab = ref m_LocationMap[a, b];
        Refresh(ref ab, ref m_LocationMap[b, a]);
        if ((ab.DirtyFlag & (uint)DirtyMask.Dirty_Angle) == 0)
            return;
        // atan2 gives −π for a direction of (−0, −z); the wrap keeps every stored angle in (−π, π].
        float angle = AngleUtil.trimAngle(AngleUtil.vector2angle(PositionOf(b) - PositionOf(a)));
        ref var ba = ref m_LocationMap[b, a];
        ab.Angle = angle;
        ba.Angle = AngleUtil.trimAngle(angle - MathF.PI);
        ab.DirtyFlag &= ~(uint)DirtyMask.Dirty_Angle;
        ba.DirtyFlag = ab.DirtyFlag;
    }

    /// <summary>A pair's two cells of an earlier frame become this frame's, with nothing known yet.</summary>
    private static void Refresh(ref RelativeLocation ab, ref RelativeLocation ba)
    {
        if (ab.Frame == s_Frame && ba.Frame == s_Frame)
            return;
        ab.Frame = s_Frame;
        ab.DirtyFlag = AllDirty;
        ba.Frame = s_Frame;
        ba.DirtyFlag = AllDirty;
    }

    private static void MarkAllStale()
    {
        for (var a = 0; a < cnt; a++)
            for (var b = 0; b < cnt; b++)
                m_LocationMap[a, b].Frame = StaleFrame;
    }

    private static Vector2 PositionOf(int id) =>
        m_EntityMap[CheckId(id)]?.position
        ?? throw new ArgumentException($"No entity with id {id.ToString(CultureInfo.InvariantCulture)} is located.", nameof(id));

    private static int CheckId(int id) =>
        (uint)id < cnt ? id : throw new ArgumentOutOfRangeException(nameof(id), id, "The locator holds ids 0 to 48 only.");
}
