using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>A perspective camera circling a target: right-drag or arrow keys orbit, wheel zooms, R resets.</summary>
internal sealed class OrbitCamera
{
    private const float MinPitch = 0.05f, MaxPitch = 1.5f;
    private const float DragRadiansPerPixel = 0.006f, KeyRadiansPerSecond = 1.2f;

    private readonly Vector3 _homeTarget;
    private readonly float _homeYaw, _homePitch, _homeDistance, _minDistance, _maxDistance, _fovY;
    private Vector3 _target;
    private float _yaw, _pitch, _distance;

    /// <param name="position">Starting eye position (render units).</param>
    /// <param name="target">Point looked at and orbited.</param>
    public OrbitCamera(Vector3 position, Vector3 target, float fovY, float minDistance, float maxDistance)
    {
        Vector3 offset = position - target;
        _homeTarget = target;
        _homeDistance = offset.Length();
        _homeYaw = MathF.Atan2(offset.X, offset.Z);
        _homePitch = MathF.Asin(offset.Y / _homeDistance);
        _minDistance = minDistance;
        _maxDistance = maxDistance;
        _fovY = fovY;
        Reset();
    }

    public void Reset()
    {
        _target = _homeTarget;
        _yaw = _homeYaw;
        _pitch = _homePitch;
        _distance = _homeDistance;
    }

    public void HandleInput(float deltaSeconds)
    {
        if (WindowInputFrame.Current.Pressed(KeyboardKey.R))
            Reset();

        float yaw = 0, pitch = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            Vector2 drag = Raylib.GetMouseDelta();
            yaw -= drag.X * DragRadiansPerPixel;
            pitch += drag.Y * DragRadiansPerPixel;
        }
        float keyStep = KeyRadiansPerSecond * deltaSeconds;
        if (Raylib.IsKeyDown(KeyboardKey.Left)) yaw -= keyStep;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) yaw += keyStep;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) pitch += keyStep;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) pitch -= keyStep;
        _yaw += yaw;
        _pitch = Math.Clamp(_pitch + pitch, MinPitch, MaxPitch);

        float zoom = Raylib.GetMouseWheelMove();
        if (Raylib.IsKeyDown(KeyboardKey.PageUp)) zoom += 3 * deltaSeconds;
        if (Raylib.IsKeyDown(KeyboardKey.PageDown)) zoom -= 3 * deltaSeconds;
        _distance = Math.Clamp(_distance * MathF.Pow(0.9f, zoom), _minDistance, _maxDistance);
    }

    public Camera3D Camera
    {
        get
        {
            var offset = new Vector3(
                MathF.Cos(_pitch) * MathF.Sin(_yaw),
                MathF.Sin(_pitch),
                MathF.Cos(_pitch) * MathF.Cos(_yaw)) * _distance;
            return new Camera3D(_target + offset, _target, Vector3.UnitY, _fovY, CameraProjection.Perspective);
        }
    }
}
