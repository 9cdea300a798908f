using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws one loaded engine scene. The host calls, each frame and in scene order:
/// <see cref="HandleInput"/> (interactive runs only), then <see cref="Draw3D"/> under the camera of the
/// first renderer that has one, then <see cref="Draw2D"/> on top.
/// </summary>
public abstract class SceneRenderer : IDisposable
{
    /// <summary>The view of this scene, or null when it has none of its own.</summary>
    public virtual Camera3D? Camera => null;

    /// <summary>Scenes with a lower order draw first (the court before what stands on it).</summary>
    public virtual int DrawOrder => 0;

    /// <summary>The controls of this scene for the overlay's help line; null when it has none.</summary>
    public virtual string? HelpText => null;

    /// <summary>A developer scene's help line shows without the overlay; the others' only with it.</summary>
    public virtual bool IsDeveloperScene => false;

    /// <summary>Reads the window's mouse and keys for host-side controls (camera and the like).</summary>
    public virtual void HandleInput(float deltaSeconds) { }

    public virtual void Draw3D() { }

    /// <summary>Screen-space drawing; the window is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public virtual void Draw2D(int width, int height) { }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
