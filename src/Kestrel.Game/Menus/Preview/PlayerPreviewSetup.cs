using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// The menus' 3D preview stage, "PlayerPreview": a camera looking at the front of a player standing on "PlayerRoot",
/// and the preview ball "Ball", which the player on show holds. It stands far below the menus' other objects, and
/// its camera stays off until a preview's picture enables it.
/// </summary>
public static class PlayerPreviewSetup
{
    /// <summary>Where the stage stands, away from anything else a scene might show.</summary>
    public static readonly Vector3 StagePosition = new(0, -100, 0);

    public const string CameraName = "PreviewCamera";

    /// <summary>The stage's turn of the player before any drag, degrees about the up axis.</summary>
    public const float InitialTurnDegrees = -20f;

    /// <summary>Builds the stage in the active scene; the one already there when it has one.</summary>
    public static GameObject Build()
    {
        if (GameObject.Find(PlayerModelSetter.PreviewName) is { } existing)
            return existing;
        var stage = new GameObject(PlayerModelSetter.PreviewName);
        stage.Transform.Position = StagePosition;

        // Turned a little off the camera, so the player shows his build rather than a flat front.
        var root = new GameObject(PlayerModelSetter.RootName);
        root.Transform.SetParent(stage.Transform, worldPositionStays: false);
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(InitialTurnDegrees * MathF.PI / 180f, 0, 0);

        var ball = new GameObject(PlayerModelSetter.BallName);
        ball.Transform.SetParent(stage.Transform, worldPositionStays: false);
        ball.Transform.LocalPosition = new Vector3(0.35f, 0.12f, 0.3f);

        // Framed on a 2 m player from the knees' height to above the head, at a picture about as tall as wide.
        var eye = new GameObject(CameraName);
        eye.Transform.SetParent(stage.Transform, worldPositionStays: false);
        eye.Transform.LocalPosition = new Vector3(0, 1.15f, 5.2f);
        Camera camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 26f;
        camera.Enabled = false;
        eye.Transform.LookAt(stage.Transform.TransformPoint(new Vector3(0, 1.0f, 0)));
        return stage;
    }
}
