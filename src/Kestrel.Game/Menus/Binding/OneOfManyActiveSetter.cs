using Kestrel.Engine;

namespace Kestrel.Menus;

/// <summary>Shows the scene objects whose value equals the selector value and hides the others.</summary>
public sealed class OneOfManyActiveSetter : OneOfManySetter<GameObject>
{
    public override void OnObjectValueChanged(GameObject target, bool active)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.SetActive(active);
    }
}
