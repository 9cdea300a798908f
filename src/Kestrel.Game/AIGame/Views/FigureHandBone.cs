namespace Kestrel.AIGame;

/// <summary>
/// Marks a hand bone of a figure without a skeleton of its own: the player's view moves it where the current clip
/// has that hand (<see cref="FigureHands"/>). Bones without it follow their figure's skeleton.
/// </summary>
public sealed class FigureHandBone : Component
{
    /// <summary>Gives <paramref name="model"/> its two driven hand bones, unless it already has hand bones.</summary>
    public static void Rig(GameObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        foreach (int part in new[] { GOPlayer.RightHandPart, GOPlayer.LeftHandPart })
        {
            string name = GOPlayer.BODY_PART_NAMES[part];
            if (model.Transform.Find(name) != null)
                continue;
            var bone = new GameObject(name);
            bone.AddComponent<FigureHandBone>();
            bone.Transform.SetParent(model.Transform, worldPositionStays: false);
        }
    }
}
