namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// One part of a player model (the body or an equipment slot): its materials, its mesh and the bones the mesh is
/// bound to. A part without materials is hidden by the model builder; the object's active flag is its visibility.
/// </summary>
public sealed class PlayerModelPart : Component
{
    private readonly List<PlayerMaterial> _materials = [];
    private readonly List<Transform> _bones = [];

    /// <summary>What the part dresses, which tells the drawing where and how to draw it.</summary>
    public FigureSlot Slot { get; internal set; }

    public IReadOnlyList<PlayerMaterial> Materials => _materials;

    public PlayerMesh? SharedMesh { get; set; }

    public IReadOnlyList<Transform> Bones => _bones;

    public bool Visible => GameObject.ActiveSelf;

    public void SetMaterials(IEnumerable<PlayerMaterial> materials)
    {
        _materials.Clear();
        _materials.AddRange(materials);
    }

    public void SetBones(IEnumerable<Transform> bones)
    {
        _bones.Clear();
        _bones.AddRange(bones);
    }
}
