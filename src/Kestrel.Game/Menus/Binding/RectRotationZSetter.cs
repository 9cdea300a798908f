using System.Numerics;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Turns a widget in the screen plane: its world rotation becomes (0, 0, value) in degrees.</summary>
public sealed class RectRotationZSetter : SingleValueSetter<RectTransform, float>
{
    protected override void OnValueChanged(RectTransform target, float value) =>
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
}
