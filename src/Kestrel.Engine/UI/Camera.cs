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
