using System.Numerics;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// From game coordinates (centimetres; x along the court, y up, z across, left-handed) to
/// raylib's (metres, right-handed). Flipping z keeps the picture unmirrored.
/// </summary>
public static class RenderSpace
{
    public const float UnitsPerCentimetre = 0.01f;

    public static Vector3 FromGame(float x, float y, float z) =>
        new(x * UnitsPerCentimetre, y * UnitsPerCentimetre, -z * UnitsPerCentimetre);

    public static Vector3 FromGame(Vector3 cm) => FromGame(cm.X, cm.Y, cm.Z);

    public static float Length(float cm) => cm * UnitsPerCentimetre;

    /// <summary>From a scene position or direction (game metres: centimetres / 100) to raylib's.</summary>
    public static Vector3 FromScene(Vector3 metres) => new(metres.X, metres.Y, -metres.Z);
}
