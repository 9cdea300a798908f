using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A view of the 3D scene from its object's position and rotation (looking along the object's forward, +z), with a
/// vertical field of view in degrees. Without a <see cref="targetTexture"/> it draws to the window.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledList = [];

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public RenderTexture? targetTexture { get; set; }

    /// <summary>
    /// Where <paramref name="world"/> shows on this camera's picture: x and y in pixels from the lower left corner (y
    /// up, as pointer positions come), z the distance in front of the camera along its view (negative behind it).
    /// The picture is the target texture, or the window without one. A point in the camera's own plane (z 0) has
    /// no place on the picture and is given the picture's centre.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 d = world - t.Position;
        float depth = Vector3.Dot(d, t.Forward);
        (int width, int height) = targetTexture is { } texture ? (texture.width, texture.height) : (Screen.width, Screen.height);
        if (depth == 0f)
            return new Vector3(width / 2f, height / 2f, 0f);
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f), aspect = width / (float)height;
        float x = (Vector3.Dot(d, t.Right) / (depth * tan * aspect) + 1f) / 2f * width;
        float y = (Vector3.Dot(d, t.Up) / (depth * tan) + 1f) / 2f * height;
        return new Vector3(x, y, depth);
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < EnabledList.Count; i++)
            {
                if (EnabledList[i].CompareTag(MainCameraTag))
                    return EnabledList[i];
            }
            return null;
        }
    }

    /// <summary>The enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => EnabledList;

    protected override void OnEnable() => EnabledList.Add(this);

    protected override void OnDisable() => EnabledList.Remove(this);

    // An engine reset forgets its objects without disabling them.
    internal static void Reset() => EnabledList.Clear();
}
