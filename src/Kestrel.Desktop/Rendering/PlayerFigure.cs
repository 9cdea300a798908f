using System.Numerics;
using Kestrel.Court;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Transform = Kestrel.Engine.Transform;
using UiColor = Kestrel.Engine.UI.Color;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws one player as our procedural figure: skin, hair, jersey, shorts, shoes and the worn extras, in the colours of
/// his model's parts (the team's where a part has no material), shaded grey as his grayscale says, posed by what he
/// is doing. It keeps the stride of his run between frames.
/// </summary>
internal sealed class PlayerFigure
{
    private const float LimbRadius = 0.055f, TorsoRadius = 0.15f, HeadRadius = 0.115f;
    private static readonly PlayerModelDescription Standard = new();

    private static readonly UiColor Shoes = UiColor.FromBytes(240, 240, 236);
    private static readonly UiColor Extra = UiColor.FromBytes(250, 210, 40);

    private static readonly string[] PartNames = ["body", "jersey", "pants", "shoes", "hair", "suit", "waist", "back", "accessory"];
    private readonly PlayerModelPart?[] _parts = new PlayerModelPart?[PartNames.Length];
    private PlayerModel? _partsOf;
    private Vector3 _lastPosition;
    private bool _seen;
    private float _stride;
    private float _run;

    /// <summary>The joints of the last drawing, in scene units.</summary>
    public FigurePose Pose;

    /// <summary>Where a held ball is drawn (scene units), or null when the player does not hold it.</summary>
    public Vector3? HeldBall { get; private set; }

    public void Draw(Player player, UiColor teamColour, bool holdsBall, float time, float deltaSeconds)
    {
        PlayerPose pose = PlayerPoses.Of(player);
        float seconds = PlayerPoses.FramesInState(player) * Consts.SECONDS_PER_FRAME;
        Draw(player.Transform, pose, seconds, player.GetComponent<PlayerModel>(), player.Grayscale, teamColour, holdsBall, time, deltaSeconds);
    }

    /// <summary>
    /// Draws a figure standing on <paramref name="t"/> in <paramref name="pose"/>, <paramref name="seconds"/> into it:
    /// the live match's players and the AI model's views alike.
    /// </summary>
    public void Draw(Transform t, PlayerPose pose, float seconds, PlayerModel? model, float grey, UiColor teamColour, bool holdsBall, float time, float deltaSeconds)
    {
        Vector3 at = t.Position;
        if (_seen && deltaSeconds > 0)
        {
            Vector3 step = at - _lastPosition;
            step.Y = 0;
            float speed = step.Length() / deltaSeconds;
            _run += (Math.Clamp(speed / 4f, 0f, 1f) - _run) * Math.Clamp(deltaSeconds * 10f, 0f, 1f);
            _stride += speed * deltaSeconds * 4.2f;
        }
        _lastPosition = at;
        _seen = true;

        bool airborne = at.Y > 0.05f;
        FigurePose f = FigurePose.For(pose, seconds, _stride, _run, airborne);

        PlayerModelDescription look = model?.Description ?? Standard;
        float build = Math.Clamp(look.Build, 0.6f, 1.6f);
        // The parts are looked up once per model: a lookup walks the model's children by name.
        if (!ReferenceEquals(model, _partsOf))
        {
            _partsOf = model;
            for (int i = 0; i < PartNames.Length; i++)
                _parts[i] = model?.Part(PartNames[i]);
        }
        PlayerModelPart? body = _parts[0], jerseyPart = _parts[1], pantsPart = _parts[2], shoesPart = _parts[3], hairPart = _parts[4];
        Color skin = Shade(PartColour(body, look.SkinColor), grey);
        Color jersey = Shade(PartColour(jerseyPart, teamColour), grey);
        Color pants = Shade(PartColour(pantsPart, Darker(teamColour)), grey);
        bool suited = false;
        if (_parts[5] is { Visible: true } suit)
        {
            suited = true;
            jersey = pants = Shade(First(suit, teamColour), grey);
        }
        Color shoes = Shade(PartColour(shoesPart, Shoes), grey);
        Color hair = Shade(PartColour(hairPart, look.HairColour), grey);

        Matrix4x4 m = t.LocalToWorldMatrix;
        float scale = t.LossyScale.Y;
        Vector3 W(Vector3 v) => World(v, m);
        float R(float r) => r * scale * build;

        // Legs: shorts over the thighs, skin below, shoes.
        Color thighs = Visible(model, pantsPart, byDefault: true) ? pants : skin;
        Bone(W(f.HipL), W(f.KneeL), R(LimbRadius * 1.25f), thighs);
        Bone(W(f.HipR), W(f.KneeR), R(LimbRadius * 1.25f), thighs);
        Bone(W(f.KneeL), W(f.FootL), R(LimbRadius), skin);
        Bone(W(f.KneeR), W(f.FootR), R(LimbRadius), skin);
        if (Visible(model, shoesPart, byDefault: true))
        {
            Vector3 toe = new(0, 0, 0.16f), heel = new(0, 0, -0.04f);
            Bone(W(f.FootL + heel), W(f.FootL + toe), R(LimbRadius * 1.05f), shoes);
            Bone(W(f.FootR + heel), W(f.FootR + toe), R(LimbRadius * 1.05f), shoes);
        }

        // Trunk: the jersey from the hips to the shoulders, a waist band, a pack on the back.
        Vector3 chest = Vector3.Lerp(f.Pelvis, f.Neck, 0.78f);
        Color trunk = Visible(model, jerseyPart, byDefault: true) || suited ? jersey : skin;
        Bone(W(f.Pelvis + new Vector3(0, 0.06f, 0)), W(chest), R(TorsoRadius), trunk);
        Bone(W(f.ShoulderL), W(f.ShoulderR), R(LimbRadius * 1.4f), trunk);
        if (_parts[6] is { Visible: true } waist)
            Bone(W(f.Pelvis + new Vector3(-0.14f, 0.05f, 0)), W(f.Pelvis + new Vector3(0.14f, 0.05f, 0)), R(LimbRadius * 0.9f), Shade(First(waist, Extra), grey));
        if (_parts[7] is { Visible: true } back)
            Bone(W(chest + new Vector3(0, 0, -0.17f)), W(chest + new Vector3(0, -0.25f, -0.17f)), R(0.09f), Shade(First(back, Extra), grey));

        // Arms: short sleeves, then skin.
        Vector3 sleeveL = Vector3.Lerp(f.ShoulderL, f.ElbowL, 0.45f), sleeveR = Vector3.Lerp(f.ShoulderR, f.ElbowR, 0.45f);
        Bone(W(f.ShoulderL), W(sleeveL), R(LimbRadius * 1.25f), trunk);
        Bone(W(f.ShoulderR), W(sleeveR), R(LimbRadius * 1.25f), trunk);
        Bone(W(sleeveL), W(f.ElbowL), R(LimbRadius), skin);
        Bone(W(sleeveR), W(f.ElbowR), R(LimbRadius), skin);
        Bone(W(f.ElbowL), W(f.HandL), R(LimbRadius * 0.9f), skin);
        Bone(W(f.ElbowR), W(f.HandR), R(LimbRadius * 0.9f), skin);
        SolidShapes.Ball(W(f.HandL), R(0.06f), skin);
        SolidShapes.Ball(W(f.HandR), R(0.06f), skin);

        // Head, hair, head band.
        Bone(W(f.Neck - new Vector3(0, 0.02f, 0)), W(f.Head - new Vector3(0, 0.06f, 0)), R(0.05f), skin);
        Vector3 head = f.Head;
        SolidShapes.Ball(W(head), scale * HeadRadius, skin);
        if (Visible(model, hairPart, byDefault: true))
            DrawHair(m, head, scale, look.HairStyle, hair);
        if (_parts[8] is { Visible: true } accessory)
            SolidShapes.Tube(W(head + new Vector3(0, 0.02f, 0)), W(head + new Vector3(0, 0.05f, 0)), scale * 0.118f, scale * 0.118f, Shade(First(accessory, Extra), grey));

        Pose = f;
        HeldBall = holdsBall ? HeldBallPosition(pose, f, m, time) : null;
    }

    private static Vector3 HeldBallPosition(PlayerPose pose, FigurePose f, Matrix4x4 m, float time)
    {
        if (pose == PlayerPose.Dribble)
        {
            // The ball bounces between the right hand and the floor.
            Vector3 hand = f.HandR + new Vector3(0.05f, 0, 0.12f);
            float bounce = MathF.Abs(MathF.Cos(time * 6.5f));
            var ball = new Vector3(hand.X, 0.12f + (hand.Y - 0.12f) * bounce, hand.Z);
            return Vector3.Transform(ball, m);
        }
        Vector3 between = pose is PlayerPose.Shoot or PlayerPose.Dunk or PlayerPose.Layup
            ? f.HandR + new Vector3(-0.04f, 0.12f, 0.04f)
            : Vector3.Lerp(f.HandL, f.HandR, 0.5f) + new Vector3(0, 0, 0.1f);
        return Vector3.Transform(between, m);
    }

    // The model-to-render transform is passed as a matrix: a delegate would allocate for every figure drawn.
    private static void DrawHair(Matrix4x4 m, Vector3 head, float scale, string style, Color colour)
    {
        Vector3 w(Vector3 v) => World(v, m);
        switch (style)
        {
            case "bald":
                return;
            case "buzz":
                SolidShapes.Ball(w(head + new Vector3(0, 0.03f, -0.01f)), scale * 0.112f, colour);
                return;
            case "afro":
                SolidShapes.Ball(w(head + new Vector3(0, 0.06f, -0.02f)), scale * 0.15f, colour);
                return;
            case "long":
                SolidShapes.Ball(w(head + new Vector3(0, 0.035f, -0.015f)), scale * 0.122f, colour);
                SolidShapes.Tube(w(head + new Vector3(0, 0, -0.08f)), w(head + new Vector3(0, -0.2f, -0.1f)), scale * 0.07f, scale * 0.05f, colour);
                return;
            default:
                SolidShapes.Ball(w(head + new Vector3(0, 0.04f, -0.015f)), scale * 0.118f, colour);
                return;
        }
    }

    private static void Bone(Vector3 a, Vector3 b, float radius, Color colour) =>
        SolidShapes.Tube(a, b, radius, radius, colour);

    private static Vector3 World(Vector3 model, Matrix4x4 m) => RenderSpace.FromScene(Vector3.Transform(model, m));

    // Without a model the figure wears the standard parts (body, hair, jersey, pants, shoes) and no extras.
    private static bool Visible(PlayerModel? model, PlayerModelPart? part, bool byDefault) =>
        model == null ? byDefault : part is { Visible: true };

    private static UiColor PartColour(PlayerModelPart? part, UiColor fallback) =>
        part is { } p ? First(p, fallback) : fallback;

    private static UiColor First(PlayerModelPart part, UiColor fallback) =>
        part.Materials.Count > 0 ? part.Materials[0].Color : fallback;

    private static UiColor Darker(UiColor c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);

    private static Color Shade(UiColor c, float grey) => Colours.From(c.Grayscaled(grey));
}
