using System.Numerics;
using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;

namespace Kestrel.Matches.Display;

/// <summary>
/// The match camera: it slides along the court with whichever of the local player and the ball is nearer the far
/// end, follows the player's side mostly, and widens from 25 up to 33 degrees as the two separate or near the far end.
/// Positions are scene units (court centimetres / 100).
/// </summary>
public class GameCamera : Behaviour
{
    public const float NarrowFov = 25f, WideFov = 33f;

    /// <summary>How far below level the camera looks down the court.</summary>
    public const float PitchDegrees = 15f;

    // The user's player stands at least this far above the picture's lower edge (degrees of the view).
    private const float KeepInViewDegrees = 1f;

    public Match? mainGame;
    public float MinX = -9f;
    public float MaxX = -4f;
    public float MinZ = -3.1f;
    public float MaxZ = 3.1f;
    public float Y = 5.91f;
    public float MoveSpeed = 2f;
    public Camera? mainCamera;

    protected override void Awake() => mainCamera ??= GetComponent<Camera>();

    protected override void LateUpdate()
    {
        Player? player = mainGame?.ActivePlayer;
        if (player == null || player.IsDestroyed)
            return;
        Follow(player.Transform.Position, mainGame!.BallPosition);
    }

    /// <summary>One frame's move toward the framing of the player at <paramref name="p"/> and the ball at <paramref name="b"/>.</summary>
    protected void Follow(Vector3 p, Vector3 b)
    {
        if (mainCamera != null)
            mainCamera.fieldOfView = FieldOfView(p, b);
        Vector3 target = Target(p, b);
        float t = Math.Clamp(MoveSpeed * Time.deltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target, t);
    }

    /// <summary>Field of view for the player at <paramref name="p"/> and the ball at <paramref name="b"/>.</summary>
    public static float FieldOfView(Vector3 p, Vector3 b)
    {
        float m = MathF.Min(p.X, b.X);
        float d = Math.Clamp(Vector3.Distance(p, b), 5f, 10f);
        float c = Math.Clamp(m * -0.0625f + 1f, 0f, 1f);
        float t = ((d - 5f) / 5f + c) * 0.5f;
        return NarrowFov + (WideFov - NarrowFov) * t;
    }

    /// <summary>Where the camera heads for.</summary>
    public Vector3 Target(Vector3 p, Vector3 b)
    {
        float m = MathF.Min(p.X, b.X);
        float x = MinX + m * (MaxX - MinX) * 100f / stadium.cCourtRight;
        // Near the centre line the lowest ray of the view meets the floor beyond the user's player (in a one-on-one
        // the ball carrier often draws him there): the camera then stands back far enough to keep him in the picture.
        float lowest = (PitchDegrees + FieldOfView(p, b) / 2f - KeepInViewDegrees) * MathF.PI / 180f;
        x = MathF.Min(x, p.X - Y / MathF.Tan(lowest));
        float z = MinZ + (0.7f * p.Z + 0.3f * b.Z + 8f) * (MaxZ - MinZ) * 100f / stadium.cCourtSizeZ;
        return new Vector3(x, Y, z);
    }
}
