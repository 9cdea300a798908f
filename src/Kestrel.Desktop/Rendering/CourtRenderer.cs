using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Display;
using Raylib_cs;
using static Kestrel.Desktop.Rendering.CourtGeometry;

namespace Kestrel.Desktop.Rendering;

/// <summary>The half court of the live match: floor, markings, backboard, rim and net, seen from mid-court.</summary>
public sealed class CourtRenderer : SceneRenderer
{
    private static readonly Color Apron = new(46, 72, 112, 255);
    /// <summary>The court's wood; nothing else is drawn in it, so a screenshot can count it.</summary>
    internal static readonly Color Wood = new(201, 152, 98, 255);
    private static readonly Color Paint = new(160, 62, 48, 255);
    private static readonly Color Marking = new(244, 242, 236, 255);
    private static readonly Color Board = new(236, 238, 240, 255);
    private static readonly Color BoardEdge = new(40, 42, 48, 255);
    private static readonly Color Target = new(200, 56, 40, 255);
    private static readonly Color Rim = new(236, 104, 28, 255);
    private static readonly Color Net = new(250, 250, 250, 255);
    private static readonly Color Steel = new(70, 74, 84, 255);
    private static readonly Color Pad = new(34, 58, 128, 255);

    // Heights (cm) of the floor and of the markings painted on it.
    private const float FloorY = 0, MarkingY = 1.5f;

    private readonly bool _interactive;
    private readonly NetAnimController? _net;

    /// <param name="interactive">The court alone has its own orbiting view; under a match the match camera looks at it.</param>
    /// <param name="net">The net whose swing is drawn, if the scene has one.</param>
    public CourtRenderer(bool interactive = true, NetAnimController? net = null)
    {
        _interactive = interactive;
        _net = net;
    }

    private readonly OrbitCamera _camera = new(
        position: RenderSpace.FromGame(150, 560, 360),
        target: RenderSpace.FromGame(1330, 150, 0),
        fovY: 50, minDistance: 3, maxDistance: 60);

    public override Camera3D? Camera => _interactive ? _camera.Camera : null;

    public override int DrawOrder => -1;

    public override string? HelpText => _interactive ? "right-drag / arrows: orbit   wheel: zoom   R: reset view   F3: overlay" : null;

    public override bool IsDeveloperScene => _interactive;

    public override void HandleInput(float deltaSeconds)
    {
        if (_interactive)
            _camera.HandleInput(deltaSeconds);
    }

    // The floor and its markings (seen from above only, drawn without culling and without the depth test: nothing lies
    // under them, so each pixel is written once, the markings over the floor) and the solids on it, which never move.
    private readonly StaticMesh _floor = new(), _solids = new();
    private bool _built;

    public override void Draw3D()
    {
        if (!_built)
        {
            _built = true;
            AddFloor(_floor);
            AddMarkings(_floor);
            AddBackboard(_solids);
            AddRim(_solids);
            AddSupport(_solids);
        }
        // Every part of the court is opaque.
        SolidPass.Begin();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _floor.Draw();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _solids.Draw();
        DrawNet();
        SolidPass.End();
    }

    protected override void Dispose(bool disposing)
    {
        _floor.Dispose();
        _solids.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The apron, the wood and the paint as a grid on the lines where their colours meet, each cell in its colour: no
    /// layer lies under another, and cells that share whole edges leave no seam between them.
    /// </summary>
    private static void AddFloor(StaticMesh into)
    {
        float apron = CourtGeometry.Apron, keyX = RestrictedAreaNearX, halfKey = RestrictedAreaWidth / 2;
        ReadOnlySpan<float> xs = [-apron, 0, keyX, CourtRight, CourtRight + apron];
        ReadOnlySpan<float> zs = [CourtTop - apron, CourtTop, -halfKey, halfKey, CourtBottom, CourtBottom + apron];
        for (int i = 0; i + 1 < xs.Length; i++)
        {
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                float x = (xs[i] + xs[i + 1]) / 2, z = (zs[j] + zs[j + 1]) / 2;
                bool court = x > 0 && x < CourtRight && z > CourtTop && z < CourtBottom;
                bool key = x > keyX && z > -halfKey && z < halfKey;
                FloorShapes.Rectangle(xs[i], zs[j], xs[i + 1], zs[j + 1], FloorY, !court ? Apron : key ? Paint : Wood, into);
            }
        }
    }

    private static void AddMarkings(StaticMesh into)
    {
        const float w = LineWidth, y = MarkingY;
        const float left = MathF.PI / 2, right = 3 * MathF.PI / 2; // the half of a circle facing mid-court

        FloorShapes.Line(CourtRight, CourtTop, CourtRight, CourtBottom, w, y, Marking, into);
        FloorShapes.Line(0, CourtTop, CourtRight, CourtTop, w, y, Marking, into);
        FloorShapes.Line(0, CourtBottom, CourtRight, CourtBottom, w, y, Marking, into);
        FloorShapes.Line(0, CourtTop, 0, CourtBottom, w, y, Marking, into);
        FloorShapes.Arc(0, 0, CircleRadius, -MathF.PI / 2, MathF.PI / 2, w, y, Marking, into);

        float keyX = RestrictedAreaNearX, halfKey = RestrictedAreaWidth / 2;
        FloorShapes.Line(keyX, -halfKey, CourtRight, -halfKey, w, y, Marking, into);
        FloorShapes.Line(keyX, halfKey, CourtRight, halfKey, w, y, Marking, into);
        FloorShapes.Line(keyX, -halfKey, keyX, halfKey, w, y, Marking, into);
        FloorShapes.Arc(keyX, 0, CircleRadius, left, right, w, y, Marking, into);

        FloorShapes.Line(ThreePointCentreX, -ThreePointArcRadius, CourtRight, -ThreePointArcRadius, w, y, Marking, into);
        FloorShapes.Line(ThreePointCentreX, ThreePointArcRadius, CourtRight, ThreePointArcRadius, w, y, Marking, into);
        FloorShapes.Arc(ThreePointCentreX, 0, ThreePointArcRadius, left, right, w, y, Marking, into);

        FloorShapes.Arc(HoopX, HoopZ, NoChargeArcRadius, left, right, w, y, Marking, into);
    }

    private static void AddBackboard(StaticMesh into)
    {
        float x = BackboardFrontX + BackboardThickness / 2, y = BackboardBottom + BackboardHeight / 2;
        into.Cube(RenderSpace.FromGame(x, y, HoopZ), RenderSpace.Length(BackboardThickness),
            RenderSpace.Length(BackboardHeight), RenderSpace.Length(BackboardWidth), BoardEdge);

        // The white face and the shooter's square stand a little proud of the dark board, leaving its border.
        float face = BackboardFrontX - 0.5f;
        into.Cube(RenderSpace.FromGame(face, y, HoopZ), RenderSpace.Length(1),
            RenderSpace.Length(BackboardHeight - 2 * LineWidth), RenderSpace.Length(BackboardWidth - 2 * LineWidth), Board);
        Frame(into, face - 0.5f, HoopHeight + TargetHeight / 2, TargetWidth, TargetHeight, LineWidth, Target);
    }

    /// <summary>A rectangular frame standing on the plane x = <paramref name="x"/>, centred at height y.</summary>
    private static void Frame(StaticMesh into, float x, float y, float width, float height, float line, Color colour)
    {
        float depth = RenderSpace.Length(1), bar = RenderSpace.Length(line);
        float top = y + height / 2 - line / 2, bottom = y - height / 2 + line / 2;
        float side = width / 2 - line / 2;
        into.Cube(RenderSpace.FromGame(x, top, HoopZ), depth, bar, RenderSpace.Length(width), colour);
        into.Cube(RenderSpace.FromGame(x, bottom, HoopZ), depth, bar, RenderSpace.Length(width), colour);
        into.Cube(RenderSpace.FromGame(x, y, HoopZ - side), depth, RenderSpace.Length(height), bar, colour);
        into.Cube(RenderSpace.FromGame(x, y, HoopZ + side), depth, RenderSpace.Length(height), bar, colour);
    }

    // 0 at rest; during a swing it rises and falls once.
    private float NetSwing()
    {
        if (_net?.GetComponent<Animator>() is not { HasController: true } animator)
            return 0;
        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
        return state.IsName(NetAnimController.Swing) ? MathF.Sin(Math.Clamp(state.NormalizedTime, 0f, 1f) * MathF.PI) : 0f;
    }

    private const int RingSegments = 24;

    private static void AddRim(StaticMesh into)
    {
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = MathF.Tau * i / RingSegments, a1 = MathF.Tau * (i + 1) / RingSegments;
            into.Cylinder(RingPoint(HoopRadius, a0, HoopHeight), RingPoint(HoopRadius, a1, HoopHeight),
                RenderSpace.Length(RimTube), RenderSpace.Length(RimTube), 6, Rim);
        }
        float bracketLength = RimToBackboard + 2;
        into.Cube(RenderSpace.FromGame(BackboardFrontX - bracketLength / 2, HoopHeight, HoopZ),
            RenderSpace.Length(bracketLength), RenderSpace.Length(3), RenderSpace.Length(12), Rim);
    }

    // The net's cords follow its swing, so they are drawn anew every frame.
    private void DrawNet()
    {
        float swing = NetSwing();
        float netLength = NetLength * (1 - 0.35f * swing);
        float bottomRadius = NetBottomRadius * (1 + 0.45f * swing);
        float netBottom = HoopHeight - netLength;
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = MathF.Tau * i / RingSegments, a1 = MathF.Tau * (i + 1) / RingSegments;
            Vector3 r0 = RingPoint(HoopRadius, a0, HoopHeight);

            // Each cord runs down and across to the next-but-one knot: the net's diamond pattern.
            float twist = MathF.Tau * 2 / RingSegments;
            Vector3 mid = RingPoint((HoopRadius + bottomRadius) / 2, a0 + twist / 2, HoopHeight - netLength / 2);
            Raylib.DrawLine3D(r0, mid, Net);
            Raylib.DrawLine3D(mid, RingPoint(bottomRadius, a0 + twist, netBottom), Net);
            Raylib.DrawLine3D(r0, RingPoint((HoopRadius + bottomRadius) / 2, a0 - twist / 2, HoopHeight - netLength / 2), Net);
            Raylib.DrawLine3D(RingPoint(bottomRadius, a0, netBottom), RingPoint(bottomRadius, a1, netBottom), Net);
        }
    }

    private static Vector3 RingPoint(float radius, float angle, float height) =>
        RenderSpace.FromGame(HoopX + radius * MathF.Cos(angle), height, HoopZ + radius * MathF.Sin(angle));

    private static void AddSupport(StaticMesh into)
    {
        float poleX = CourtRight + PoleBehindBaseline;
        float boardBack = BackboardFrontX + BackboardThickness;
        float armY = BackboardBottom + BackboardHeight / 2;

        into.Cylinder(RenderSpace.FromGame(poleX, 0, HoopZ), RenderSpace.FromGame(poleX, PoleHeight, HoopZ),
            RenderSpace.Length(PoleRadius), RenderSpace.Length(PoleRadius), 12, Steel);
        into.Cube(RenderSpace.FromGame((poleX + boardBack) / 2, armY, HoopZ),
            RenderSpace.Length(poleX - boardBack), RenderSpace.Length(12), RenderSpace.Length(12), Steel);
        into.Cube(RenderSpace.FromGame(poleX + 20, 15, HoopZ),
            RenderSpace.Length(110), RenderSpace.Length(30), RenderSpace.Length(120), Pad);
    }
}
