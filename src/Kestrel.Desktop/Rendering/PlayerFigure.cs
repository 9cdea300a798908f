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
/// Draws one player as our procedural figure from his <see cref="FigureLook"/>: skin, hair, the jersey with its
/// number, shorts or trousers, shoes and the worn extras, shaded grey as his grayscale says, posed by what he is
/// doing. It keeps the stride of his run between frames.
/// </summary>
internal sealed class PlayerFigure
{
    private const float LimbRadius = 0.055f, TorsoRadius = 0.15f, HeadRadius = 0.115f;

    private readonly FigureLook _look = new();
    private Vector3 _lastPosition;
    private bool _seen;
    private float _stride;
    private float _run;

    /// <summary>The joints of the last drawing, in scene units.</summary>
    public FigurePose Pose;

    /// <summary>Where a held ball is drawn (scene units), or null when the player does not hold it.</summary>
    public Vector3? HeldBall { get; private set; }

    /// <summary>The top of the head (hair and caps included) in the last drawing, scene units.</summary>
    public Vector3 HeadTop { get; private set; }

    public void Draw(Player player, UiColor teamColour, bool holdsBall, float time, float deltaSeconds)
    {
        PlayerPose pose = PlayerPoses.Of(player);
        float seconds = PlayerPoses.FramesInState(player) * Consts.SECONDS_PER_FRAME;
        Draw(player.Transform, pose, seconds, player.GetComponent<PlayerModel>(), player.Grayscale, teamColour, holdsBall, time, deltaSeconds,
            PlayerPoses.DribbledBallHeight(player));
    }

    /// <summary>
    /// Draws a figure standing on <paramref name="t"/> in <paramref name="pose"/>, <paramref name="seconds"/> into it:
    /// the live match's players, the AI model's views and the menus' preview alike. A dribbled ball is drawn at
    /// <paramref name="dribbledBall"/> of the way from the floor to the hand, as the clip bounces it; without it, it
    /// bounces by <paramref name="time"/>.
    /// </summary>
    public void Draw(Transform t, PlayerPose pose, float seconds, PlayerModel? model, float grey, UiColor teamColour, bool holdsBall, float time,
        float deltaSeconds, float? dribbledBall = null)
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
        FigurePose f = FigurePose.For(pose, seconds, _stride, _run, airborne, holdsBall);
        FigureLook look = _look.Update(model, teamColour);

        Color skin = Shade(look.Skin, grey);
        Color jersey = Shade(look.JerseyColour, grey), trim = Shade(look.JerseyTrim, grey);
        Color pants = Shade(look.PantsColour, grey);
        Color shoes = Shade(look.ShoeColour, grey), soles = Shade(look.SoleColour, grey);

        Matrix4x4 m = t.LocalToWorldMatrix;
        float scale = t.LossyScale.Y;
        float build = look.Build;
        Vector3 W(Vector3 v) => World(v, m);
        float R(float r) => r * scale * build;

        // Legs: shorts over the thighs (trousers to the ankles), skin below, shoes.
        Color thighs = look.Pants ? pants : skin;
        Color shins = look.Pants && look.LongPants ? pants : skin;
        Bone(W(f.HipL), W(f.KneeL), R(LimbRadius * 1.25f), thighs);
        Bone(W(f.HipR), W(f.KneeR), R(LimbRadius * 1.25f), thighs);
        Bone(W(f.KneeL), W(f.FootL), R(LimbRadius * (look.LongPants ? 1.15f : 1f)), shins);
        Bone(W(f.KneeR), W(f.FootR), R(LimbRadius * (look.LongPants ? 1.15f : 1f)), shins);
        if (look.Shoes)
        {
            Vector3 toe = new(0, 0, 0.16f), heel = new(0, 0, -0.04f), sole = new(0, -0.03f, 0);
            Bone(W(f.FootL + heel), W(f.FootL + toe), R(LimbRadius * 1.05f), shoes);
            Bone(W(f.FootR + heel), W(f.FootR + toe), R(LimbRadius * 1.05f), shoes);
            Bone(W(f.FootL + heel + sole), W(f.FootL + toe + sole), R(LimbRadius * 0.75f), soles);
            Bone(W(f.FootR + heel + sole), W(f.FootR + toe + sole), R(LimbRadius * 0.75f), soles);
            if (look.HighTops)
            {
                Bone(W(f.FootL), W(Vector3.Lerp(f.FootL, f.KneeL, 0.3f)), R(LimbRadius * 1.2f), shoes);
                Bone(W(f.FootR), W(Vector3.Lerp(f.FootR, f.KneeR, 0.3f)), R(LimbRadius * 1.2f), shoes);
            }
        }

        // Trunk: the jersey from the hips to the shoulders with its collar and number, a waist band, a pack on the back.
        Vector3 chest = Vector3.Lerp(f.Pelvis, f.Neck, 0.78f);
        Color trunk = look.Jersey ? jersey : skin;
        Bone(W(f.Pelvis + new Vector3(0, 0.06f, 0)), W(chest), R(TorsoRadius), trunk);
        Bone(W(f.ShoulderL), W(f.ShoulderR), R(LimbRadius * 1.4f), look.Jersey && look.Sleeves == JerseyCut.Sleeveless ? skin : trunk);
        if (look.Jersey)
        {
            SolidShapes.Tube(W(chest + new Vector3(0, 0.02f, 0)), W(chest + new Vector3(0, 0.045f, 0)), R(TorsoRadius * 0.72f), R(TorsoRadius * 0.62f), trim);
            if (look.Number > 0)
                DrawNumber(m, f, scale, build, look.Number, trim);
        }
        if (look.Waist)
            Bone(W(f.Pelvis + new Vector3(-0.14f, 0.05f, 0)), W(f.Pelvis + new Vector3(0.14f, 0.05f, 0)), R(LimbRadius * 0.9f), Shade(look.WaistColour, grey));
        if (look.Back)
            Bone(W(chest + new Vector3(0, 0, -0.17f)), W(chest + new Vector3(0, -0.25f, -0.17f)), R(0.09f), Shade(look.BackColour, grey));

        // Arms: sleeves as the jersey is cut, then skin.
        float sleeve = !look.Jersey || look.Sleeves == JerseyCut.Sleeveless ? 0f : look.Sleeves == JerseyCut.LongSleeves ? 1f : 0.45f;
        DrawArm(W(f.ShoulderL), W(f.ElbowL), W(f.HandL), sleeve, R(LimbRadius), trunk, trim, skin);
        DrawArm(W(f.ShoulderR), W(f.ElbowR), W(f.HandR), sleeve, R(LimbRadius), trunk, trim, skin);
        SolidShapes.Ball(W(f.HandL), R(0.06f), skin);
        SolidShapes.Ball(W(f.HandR), R(0.06f), skin);
        Color extra = Shade(look.AccessoryColour, grey);
        if (look.Accessory == AccessoryCut.Wristbands)
        {
            Bone(W(Vector3.Lerp(f.ElbowL, f.HandL, 0.7f)), W(Vector3.Lerp(f.ElbowL, f.HandL, 0.9f)), R(LimbRadius * 1.2f), extra);
            Bone(W(Vector3.Lerp(f.ElbowR, f.HandR, 0.7f)), W(Vector3.Lerp(f.ElbowR, f.HandR, 0.9f)), R(LimbRadius * 1.2f), extra);
        }

        // Head, hair, what is worn on the head.
        Bone(W(f.Neck - new Vector3(0, 0.02f, 0)), W(f.Head - new Vector3(0, 0.06f, 0)), R(0.05f), skin);
        Vector3 head = f.Head;
        SolidShapes.Ball(W(head), scale * HeadRadius, skin);
        // Under a cap only the hair that shows below it is drawn.
        if (look.Hair)
            DrawHair(m, head, scale, look.Accessory == AccessoryCut.Cap && look.HairStyle is "afro" or "mohawk" or "short" ? "buzz" : look.HairStyle, Shade(look.HairColour, grey));
        DrawAccessory(m, head, scale, look.Accessory, extra);

        Pose = f;
        HeldBall = holdsBall ? HeldBallPosition(pose, f, m, dribbledBall ?? MathF.Abs(MathF.Cos(time * 6.5f))) : null;
        HeadTop = Vector3.Transform(f.Head + new Vector3(0, HeadRadius + 0.05f, 0), m);
    }

    private static void DrawArm(Vector3 shoulder, Vector3 elbow, Vector3 hand, float sleeve, float radius, Color cloth, Color trim, Color skin)
    {
        // The sleeve covers the arm from the shoulder: 0.45 of the upper arm, or all of it down to the wrist.
        if (sleeve <= 0)
        {
            Bone(shoulder, elbow, radius, skin);
            Bone(elbow, hand, radius * 0.9f, skin);
            return;
        }
        if (sleeve < 1)
        {
            Vector3 end = Vector3.Lerp(shoulder, elbow, sleeve);
            Bone(shoulder, end, radius * 1.25f, cloth);
            Bone(Vector3.Lerp(shoulder, elbow, sleeve - 0.08f), end, radius * 1.3f, trim);
            Bone(end, elbow, radius, skin);
            Bone(elbow, hand, radius * 0.9f, skin);
            return;
        }
        Vector3 cuff = Vector3.Lerp(elbow, hand, 0.85f);
        Bone(shoulder, elbow, radius * 1.2f, cloth);
        Bone(elbow, cuff, radius * 1.05f, cloth);
        Bone(Vector3.Lerp(elbow, hand, 0.78f), cuff, radius * 1.12f, trim);
        Bone(cuff, hand, radius * 0.9f, skin);
    }

    // Seven-segment digits, as on a scoreboard: bit i lights segment i (top, upper right, lower right, bottom, lower left, upper left, middle).
    private static readonly byte[] Segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    /// <summary>The number on the chest and, larger, on the back, just off the jersey's surface.</summary>
    private static void DrawNumber(Matrix4x4 m, FigurePose f, float scale, float build, int number, Color colour)
    {
        Vector3 up = Vector3.Normalize(f.Neck - f.Pelvis);
        Vector3 right = Vector3.Normalize(f.ShoulderR - f.ShoulderL);
        Vector3 forward = Vector3.Normalize(Vector3.Cross(right, up));
        Vector3 centre = Vector3.Lerp(f.Pelvis, f.Neck, 0.5f);
        float depth = TorsoRadius * build * 1.02f;
        DrawDigits(m, centre + forward * depth, right, up, 0.09f, number, scale, colour);
        // Seen from behind the figure's right is the viewer's left.
        DrawDigits(m, centre - forward * depth, -right, up, 0.14f, number, scale, colour);
    }

    private static void DrawDigits(Matrix4x4 m, Vector3 centre, Vector3 right, Vector3 up, float height, int number, float scale, Color colour)
    {
        int tens = number / 10 % 10, ones = number % 10;
        int count = tens > 0 ? 2 : 1;
        float width = height * 0.55f, gap = height * 0.25f;
        float start = -(count * width + (count - 1) * gap) / 2;
        for (int i = 0; i < count; i++)
        {
            int digit = count == 2 && i == 0 ? tens : ones;
            Vector3 left = centre + right * (start + i * (width + gap));
            DrawDigit(m, left, right * width, up * height, Segments[digit], scale * height * 0.11f, colour);
        }
    }

    private static void DrawDigit(Matrix4x4 m, Vector3 bottomLeft, Vector3 across, Vector3 high, byte lit, float radius, Color colour)
    {
        Vector3 b0 = bottomLeft, b1 = bottomLeft + across, m0 = bottomLeft + high * 0.5f, m1 = m0 + across;
        Vector3 t0 = bottomLeft + high, t1 = t0 + across;
        Vector3 W(Vector3 v) => World(v, m);
        if ((lit & 0x01) != 0) Bone(W(t0), W(t1), radius, colour);
        if ((lit & 0x02) != 0) Bone(W(t1), W(m1), radius, colour);
        if ((lit & 0x04) != 0) Bone(W(m1), W(b1), radius, colour);
        if ((lit & 0x08) != 0) Bone(W(b0), W(b1), radius, colour);
        if ((lit & 0x10) != 0) Bone(W(m0), W(b0), radius, colour);
        if ((lit & 0x20) != 0) Bone(W(t0), W(m0), radius, colour);
        if ((lit & 0x40) != 0) Bone(W(m0), W(m1), radius, colour);
    }

    private static void DrawAccessory(Matrix4x4 m, Vector3 head, float scale, AccessoryCut accessory, Color colour)
    {
        Vector3 w(Vector3 v) => World(v, m);
        switch (accessory)
        {
            case AccessoryCut.Headband:
                SolidShapes.Tube(w(head + new Vector3(0, 0.02f, 0)), w(head + new Vector3(0, 0.05f, 0)), scale * 0.118f, scale * 0.118f, colour);
                return;
            case AccessoryCut.Cap:
                SolidShapes.Tube(w(head + new Vector3(0, 0.03f, 0)), w(head + new Vector3(0, 0.1f, -0.01f)), scale * 0.124f, scale * 0.1f, colour);
                SolidShapes.Ball(w(head + new Vector3(0, 0.1f, -0.01f)), scale * 0.1f, colour);
                // A flat brim: two thin bars side by side, seen from the front as a peak over the eyes.
                SolidShapes.Tube(w(head + new Vector3(-0.08f, 0.04f, 0.11f)), w(head + new Vector3(0.08f, 0.04f, 0.11f)), scale * 0.014f, scale * 0.014f, colour);
                SolidShapes.Tube(w(head + new Vector3(-0.07f, 0.038f, 0.16f)), w(head + new Vector3(0.07f, 0.038f, 0.16f)), scale * 0.014f, scale * 0.014f, colour);
                return;
            case AccessoryCut.Glasses:
                SolidShapes.Ball(w(head + new Vector3(-0.045f, 0.015f, 0.1f)), scale * 0.032f, colour);
                SolidShapes.Ball(w(head + new Vector3(0.045f, 0.015f, 0.1f)), scale * 0.032f, colour);
                SolidShapes.Tube(w(head + new Vector3(-0.115f, 0.02f, 0.02f)), w(head + new Vector3(0.115f, 0.02f, 0.02f)), scale * 0.012f, scale * 0.012f, colour);
                return;
        }
    }

    /// <summary>Where the held ball is drawn; in a dribble <paramref name="bounce"/> of the way from the floor to the hand.</summary>
    private static Vector3 HeldBallPosition(PlayerPose pose, FigurePose f, Matrix4x4 m, float bounce)
    {
        if (pose == PlayerPose.Dribble)
        {
            // The ball bounces between the right hand and the floor.
            Vector3 hand = f.HandR + new Vector3(0.05f, 0, 0.12f);
            var ball = new Vector3(hand.X, 0.12f + (hand.Y - 0.12f) * bounce, hand.Z);
            return Vector3.Transform(ball, m);
        }
        Vector3 between = pose switch
        {
            PlayerPose.Shoot or PlayerPose.Dunk or PlayerPose.Layup => f.HandR + new Vector3(-0.04f, 0.12f, 0.04f),
            // Held in both hands, one at each side.
            PlayerPose.Stand => Vector3.Lerp(f.HandL, f.HandR, 0.5f) + new Vector3(0, 0, 0.03f),
            _ => Vector3.Lerp(f.HandL, f.HandR, 0.5f) + new Vector3(0, 0, 0.1f),
        };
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
            case "mohawk":
                SolidShapes.Tube(w(head + new Vector3(0, 0.1f, 0.07f)), w(head + new Vector3(0, 0.08f, -0.1f)), scale * 0.035f, scale * 0.03f, colour);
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

    private static Color Shade(UiColor c, float grey) => Colours.From(c.Grayscaled(grey));
}
