using System.Text;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.ClientModels;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Protocol;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// Builds the visible model of a player: our own figure (a skeleton of named bones and one part per body piece and
/// equipment slot) from a model description resource, scaled to the player's height, with the body's material and
/// the worn equipment's materials and meshes; equipment slots with nothing worn are hidden.
/// </summary>
/// <remarks>
/// The equipment names the part it dresses by the node of its type's configuration, which is the game server's: the
/// figure's slot parts are therefore named after the catalogue's configured nodes (each dressing the slot of its
/// type's parent), and only slots the catalogue leaves unconfigured keep the standard names of
/// <see cref="PlayerModelDescription.SlotNames"/>.
/// </remarks>
public sealed partial class CPlayerManager
{
    public const string MatchAnimatorController = "Player/Animation/PlayerAnimator";
    public const string MenuAnimatorController = "Player/PlayerIdlePosAnimController";
    public const string ModelName = "player 0";
    public const string BodyPart = "body";
    public const string SkeletonNode = "skeleton";

    private const string ModelFolder = "Player/";
    private static readonly CompositeFormat PropFormat = CompositeFormat.Parse("Player/props/{0}/{1}");
    private static readonly CompositeFormat PropFallbackFormat = CompositeFormat.Parse("Player/props/{0}");
    private const int ReferenceHeight = 200;

    private static CPlayerManager? _instance;

    // Bone rest positions on a 200 cm figure, scene units, model space (x right, y up, z forward).
    private static readonly Dictionary<string, Vector3> BoneRest = new(StringComparer.Ordinal)
    {
        ["pelvis"] = new(0, 1.0f, 0), ["spine"] = new(0, 1.3f, 0), ["neck"] = new(0, 1.65f, 0), ["head"] = new(0, 1.8f, 0),
        ["upperarm_l"] = new(-0.22f, 1.6f, 0), ["forearm_l"] = new(-0.26f, 1.3f, 0), ["hand_l"] = new(-0.28f, 1.02f, 0),
        ["upperarm_r"] = new(0.22f, 1.6f, 0), ["forearm_r"] = new(0.26f, 1.3f, 0), ["hand_r"] = new(0.28f, 1.02f, 0),
        ["thigh_l"] = new(-0.1f, 0.98f, 0), ["calf_l"] = new(-0.1f, 0.52f, 0), ["foot_l"] = new(-0.1f, 0.06f, 0.05f),
        ["thigh_r"] = new(0.1f, 0.98f, 0), ["calf_r"] = new(0.1f, 0.52f, 0), ["foot_r"] = new(0.1f, 0.06f, 0.05f),
    };

    // A held ball sits in front of the right hip.
    private static readonly Vector3 BallRest = new(0.22f, 1.0f, 0.3f);

    /// <summary>Names under a model that are not slot parts, so no configured node may take them.</summary>
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal) { SkeletonNode, "ball", "DebugBall", "DebugDir" };

    private ProfileManager? _catalogue;
    private readonly Dictionary<string, AnimatorController?> _controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PropResource?> _props = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlayerModelDescription> _descriptions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _standIns = new(StringComparer.Ordinal);
    private EngineRunGuard _run;

    public static CPlayerManager Instance => _instance ??= new CPlayerManager();

    /// <summary>The player templates, equipment catalogue and slot configuration; the logged-in session's by default.</summary>
    public ProfileManager? Catalogue
    {
        get => _catalogue ?? (ModelSession.Instances.TryGetValue(0, out ModelSession? s) ? s.ProfileManager : null);
        set => _catalogue = value;
    }

    /// <summary>A match player's model, dressed in what the user's inventory has him wear.</summary>
    public GameObject AddMatchPlayer(PlayerProfileMessage player, UserProfileMessage user) =>
        AddPlayer(player, user.Equipments ?? [], MatchAnimatorController);

    /// <summary>A menu preview player's model.</summary>
    public GameObject AddUIPlayer(PlayerProfileMessage player, Profile user) =>
        AddPlayer(player, user.EquipmentInventories, MenuAnimatorController);

    public GameObject AddPlayer(PlayerProfileMessage player, IEnumerable<EquipmentInventoryMessage> inventories, string animatorControllerPath)
    {
        ArgumentNullException.ThrowIfNull(player);
        ProfileManager? catalogue = Catalogue;
        List<EquipmentMessage> equipments = catalogue?.GetEquipments(player, inventories) ?? [];
        PlayerTemplateMessage? template = catalogue?.GetPlayer(player.PlayerId);
        int height = 0;
        if (player.Abilities != null && player.Abilities.TryGetValue(PlayerAbilityType.Height, out PlayerProfileAbilityMessage? h) && h != null)
            height = h.Value;
        GameObject model = AddPlayer(height, template?.ModelPath ?? "", animatorControllerPath);
        // The catalogue player's id is his number: it tells players apart and stays with him.
        if (player.PlayerId > 0 && model.GetComponent<PlayerModel>() is { } figure)
            figure.Number = player.PlayerId % 100;
        if (template == null)
        {
            Log.Warning("no player template " + player.PlayerId + "; the model wears the basic kit");
            return model;
        }
        SetMaterial(model, BodyPart, template.BodyType ?? "", template.BodyMaterial ?? "", "", "");
        UpdateEquipments(model, template, equipments);
        return model;
    }

    public GameObject AddPlayer(int height, string modelPath, string animatorControllerPath)
    {
        if (height <= 0)
        {
            // A model of height 0 would be scaled away to nothing.
            Log.Warning("player height " + height + " cm cannot be drawn; the model uses " + ReferenceHeight);
            height = ReferenceHeight;
        }
        var root = new GameObject(ModelName);
        Dress(root, height, modelPath);

        float scale = Settings.AI.ObjectScale * height / ReferenceHeight;
        root.Transform.LocalScale = new Vector3(scale);

        // A missing controller is no fault of the match: the figure is then posed from the simulation alone.
        if (LoadController(animatorControllerPath) is { } controller)
        {
            Animator animator = root.AddComponent<Animator>();
            animator.ApplyRootMotion = false;
            animator.RuntimeAnimatorController = controller;
            animator.Enabled = false;
        }

        root.Transform.FindInChildren("DebugBall")?.GameObject.SetActive(false);
        root.Transform.FindInChildren("DebugDir")?.GameObject.SetActive(false);
        return root;
    }

    // What was read in an earlier engine run is read again: its resources may have changed.
    private void ForgetEarlierRun()
    {
        if (!_run.IsNewRun())
            return;
        _controllers.Clear();
        _props.Clear();
        _descriptions.Clear();
        _standIns.Clear();
    }

    // Every player shares one controller asset, read once per path and engine run; a missing one is told once.
    private AnimatorController? LoadController(string path)
    {
        ForgetEarlierRun();
        if (_controllers.TryGetValue(path, out AnimatorController? controller))
            return controller;
        // Before any animator is given the controller: that is when its behaviour names are resolved.
        PlayerStateBehaviours.Register();
        if (Resources.Exists(path))
            controller = AnimatorController.Load(path);
        else
            Log.Warning("animator controller '" + path + "' not found; players are posed from the simulation alone");
        _controllers[path] = controller;
        return controller;
    }

    /// <summary>
    /// Builds the figure of the model resource "Player/" + <paramref name="modelPath"/> (its skeleton, the "ball" node
    /// and the parts) under <paramref name="root"/>; nothing when the object already is a model.
    /// </summary>
    public PlayerModel Dress(GameObject root, int height, string modelPath)
    {
        if (root.GetComponent<PlayerModel>() is { } existing)
            return existing;
        PlayerModel model = root.AddComponent<PlayerModel>();
        model.ModelPath = modelPath;
        model.HeightCm = height;
        model.Description = LoadDescription(modelPath);
        model.Number = Math.Clamp(model.Description.Number, 0, 99);
        BuildFigure(model, Catalogue);
        return model;
    }

    /// <summary>Scale of a model of <paramref name="height"/> cm: the AI settings' object scale × height / 200.</summary>
    public static float ModelScale(int height) => Settings.AI.ObjectScale * height / ReferenceHeight;

    // A description is read once per path and engine run and shared (the figures only read it): every preview opening
    // and every match player asks again. A missing or broken one is told once.
    private PlayerModelDescription LoadDescription(string modelPath)
    {
        ForgetEarlierRun();
        if (_descriptions.TryGetValue(modelPath, out PlayerModelDescription? cached))
            return cached;
        PlayerModelDescription description = ReadDescription(modelPath);
        _descriptions[modelPath] = description;
        return description;
    }

    private static PlayerModelDescription ReadDescription(string modelPath)
    {
        string path = ModelFolder + modelPath;
        string? text = string.IsNullOrEmpty(modelPath) ? null : Resources.LoadText(path);
        if (text == null)
        {
            Log.Warning("player model '" + path + "' not found; the standard figure stands in");
            return new PlayerModelDescription();
        }
        return PlayerModelDescription.Parse(text, path) ?? new PlayerModelDescription();
    }

    private static void BuildFigure(PlayerModel model, ProfileManager? catalogue)
    {
        Transform root = model.Transform;
        var skeleton = new GameObject(SkeletonNode);
        skeleton.Transform.SetParent(root, worldPositionStays: false);
        foreach (string bone in PlayerModelDescription.BoneNames)
        {
            var node = new GameObject(bone);
            node.Transform.SetParent(skeleton.Transform, worldPositionStays: false);
            node.Transform.LocalPosition = BoneRest[bone];
        }
        var ball = new GameObject("ball");
        ball.Transform.SetParent(root, worldPositionStays: false);
        ball.Transform.LocalPosition = BallRest;

        var names = new HashSet<string>(StringComparer.Ordinal);
        var configured = new HashSet<FigureSlot>();
        AddPart(model, BodyPart, FigureSlot.Body, names);
        if (catalogue?.EquipmentTypes is { } types)
        {
            foreach (EquipmentTypeMessage type in types)
            {
                // A node with a path separator cannot be a direct child: it stays unfound, and dressing it says so.
                if (type == null || string.IsNullOrEmpty(type.Node) || type.Node.Contains('/', StringComparison.Ordinal) || Reserved.Contains(type.Node) || names.Contains(type.Node))
                    continue;
                FigureSlot slot = SlotOf(catalogue.GetParentType(type.Type)) ?? SlotOf(type.Type) ?? FigureSlot.Accessory;
                AddPart(model, type.Node, slot, names);
                configured.Add(slot);
            }
        }
        foreach ((string name, FigureSlot slot) in PlayerModelDescription.SlotNames)
        {
            if (!configured.Contains(slot) && !names.Contains(name))
                AddPart(model, name, slot, names);
        }
    }

    private static void AddPart(PlayerModel model, string name, FigureSlot slot, HashSet<string> names)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(model.Transform, worldPositionStays: false);
        PlayerModelPart renderer = part.AddComponent<PlayerModelPart>();
        renderer.Slot = slot;
        model.AddPart(renderer);
        names.Add(name);
        // The body and the basic kit show before anything is worn; the extras only when worn.
        part.SetActive(slot is FigureSlot.Body or FigureSlot.Hair or FigureSlot.Jersey or FigureSlot.Pants or FigureSlot.Shoes);
    }

    /// <summary>The figure slot an equipment type dresses; null for the screens' filters (All, Recommend).</summary>
    public static FigureSlot? SlotOf(EquipmentType type) => type switch
    {
        EquipmentType.Hair => FigureSlot.Hair,
        EquipmentType.Jersey or EquipmentType.LongJersey or EquipmentType.ShortJersey or EquipmentType.Sleeve => FigureSlot.Jersey,
        EquipmentType.Pants or EquipmentType.LongPants or EquipmentType.ShortPants or EquipmentType.KneePad => FigureSlot.Pants,
        EquipmentType.Shoes => FigureSlot.Shoes,
        EquipmentType.Accessory or EquipmentType.Wristband => FigureSlot.Accessory,
        EquipmentType.BackAccessory => FigureSlot.Back,
        EquipmentType.WaistAccessory => FigureSlot.Waist,
        EquipmentType.Suit => FigureSlot.Suit,
        _ => null,
    };

    /// <summary>
    /// Dresses one part: its mesh (bound to the model's bones) and up to two materials; no material hides it. A mesh or
    /// first material we hold no prop for gets the stand-in look of its name (<see cref="StandInLook"/>), so whatever
    /// the game server names changes the figure.
    /// </summary>
    public void SetMaterial(GameObject model, string part, string bodyType, string material1, string material2, string meshName) =>
        SetMaterial(model, part, bodyType, material1, material2, meshName, null);

    /// <summary>Dresses one part for equipment of <paramref name="type"/>, whose stand-in cut follows the type.</summary>
    public void SetMaterial(GameObject model, string part, string bodyType, string material1, string material2, string meshName, EquipmentType? type)
    {
        Transform? node = model.Transform.Find(part);
        PlayerModelPart? renderer = node?.GameObject.GetComponent<PlayerModelPart>();
        if (node == null || renderer == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Part {0} not found on player {1}", part, model.Name));
            return;
        }

        if (!string.IsNullOrEmpty(meshName))
        {
            PlayerMesh? skinned = MeshOrStandIn(bodyType, meshName, renderer.Slot, type);
            if (skinned is { Bones.Count: > 0 })
            {
                var bones = new List<Transform>();
                foreach (string bone in skinned.Bones)
                {
                    Transform? found = model.Transform.FindInChildren(bone);
                    if (found != null)
                        bones.Add(found);
                    else
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1} missing {2}", part, meshName, bone));
                }
                renderer.SetBones(bones);
            }
        }

        var materials = new List<PlayerMaterial>(2);
        if (MaterialOrStandIn(bodyType, material1, renderer.Slot) is { } m1)
            materials.Add(m1);
        // A missing second material (a trim) is left out: the first alone dresses the part.
        if (LoadMaterial(bodyType, material2) is { } m2)
            materials.Add(m2);
        renderer.SetMaterials(materials);
        node.GameObject.SetActive(materials.Count > 0);

        if (renderer.SharedMesh == null || renderer.SharedMesh.Name != meshName)
        {
            PlayerMesh? mesh = MeshOrStandIn(bodyType, meshName, renderer.Slot, type);
            if (mesh != null)
                renderer.SharedMesh = mesh;
        }
    }

    private PlayerMaterial? MaterialOrStandIn(string bodyType, string name, FigureSlot slot)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (LoadMaterial(bodyType, name) is { } material)
            return material;
        NoteStandIn(bodyType, name);
        return StandInLook.Material(slot, name);
    }

    private PlayerMesh? MeshOrStandIn(string bodyType, string name, FigureSlot slot, EquipmentType? type)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (LoadMesh(bodyType, name) is { } mesh)
            return mesh;
        NoteStandIn(bodyType, name);
        return StandInLook.Mesh(slot, type, name);
    }

    // Every figure of a match asks for the same names: each is told once per engine run.
    private void NoteStandIn(string bodyType, string name)
    {
        ForgetEarlierRun();
        if (_standIns.Add(bodyType + "/" + name))
            Log.Info("no player prop '" + name + "' for body type '" + bodyType + "'; a look of its own stands in");
    }

    /// <summary>Dresses the worn equipment's parts and hides every configured slot with nothing worn.</summary>
    public void UpdateEquipments(GameObject model, PlayerTemplateMessage template, IEnumerable<EquipmentMessage> equipments)
    {
        ProfileManager? catalogue = Catalogue;
        var worn = new HashSet<string>(StringComparer.Ordinal);
        foreach (EquipmentMessage equipment in equipments)
        {
            string? node = catalogue?.GetEquipmentTypeConfig(equipment.Type)?.Node;
            if (string.IsNullOrEmpty(node))
                continue;
            worn.Add(node);
            SetMaterial(model, node, template.BodyType ?? "", equipment.Material1 ?? "", equipment.Material2 ?? "", equipment.Mesh ?? "", equipment.Type);
        }
        if (catalogue?.EquipmentTypes == null)
            return;
        foreach (EquipmentTypeMessage type in catalogue.EquipmentTypes)
        {
            if (!string.IsNullOrEmpty(type.Node) && !worn.Contains(type.Node))
                HidePart(model, type.Node);
        }
    }

    public void HidePart(GameObject model, string part) => model.Transform.Find(part)?.GameObject.SetActive(false);

    /// <summary>Hides the part named by the type's configured node.</summary>
    public void HidePart(GameObject model, EquipmentType type)
    {
        string? node = Catalogue?.GetEquipmentTypeConfig(type)?.Node;
        if (!string.IsNullOrEmpty(node))
            HidePart(model, node);
    }

    /// <summary>Detaches the model and destroys it.</summary>
    public void RemovePlayer(GameObject model)
    {
        model.Transform.SetParent(null);
        GameObject.Destroy(model);
    }

    public PlayerMaterial? LoadMaterial(string bodyType, string name) => Load<PlayerMaterial>(bodyType, name);

    public PlayerMesh? LoadMesh(string bodyType, string name) => Load<PlayerMesh>(bodyType, name);

    /// <summary>
    /// The prop resource of a kind (<see cref="PlayerMaterial"/> or <see cref="PlayerMesh"/>) by body type and name:
    /// "Player/props/{body type}/{name}", else "Player/props/{name}"; nothing when either is empty or the resource is
    /// not of that kind.
    /// </summary>
    public T? Load<T>(string bodyType, string name) where T : class
    {
        if (string.IsNullOrEmpty(bodyType) || string.IsNullOrEmpty(name) || ReadProp(bodyType, name) is not { } prop)
            return null;
        if (typeof(T) == typeof(PlayerMaterial) && prop.Color != null)
            return new PlayerMaterial(name, PlayerModelDescription.ParseColor(prop.Color, Kestrel.Engine.UI.Color.White)) as T;
        if (typeof(T) == typeof(PlayerMesh) && prop.Shape != null)
            return new PlayerMesh(name, prop.Shape, prop.Bones ?? []) as T;
        return null;
    }

    // A prop is read once per engine run: every player of a match and every re-dressing of a preview asks again.
    private PropResource? ReadProp(string bodyType, string name)
    {
        ForgetEarlierRun();
        string key = bodyType + "/" + name;
        if (_props.TryGetValue(key, out PropResource? cached))
            return cached;
        string path = string.Format(CultureInfo.InvariantCulture, PropFormat, bodyType, name);
        string? text = Resources.LoadText(path);
        if (text == null)
        {
            path = string.Format(CultureInfo.InvariantCulture, PropFallbackFormat, name);
            text = Resources.LoadText(path);
        }
        PropResource? prop = null;
        if (text != null)
        {
            try
            {
                prop = JsonSerializer.Deserialize(text, PropJson.Default.PropResource);
            }
            catch (JsonException e)
            {
                Log.Error("player prop '" + path + "' is unusable: " + e.Message);
            }
        }
        _props[key] = prop;
        return prop;
    }

    // The reader is generated at build time: a start does not build it by reflection.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(PropResource))]
    private sealed partial class PropJson : JsonSerializerContext;

    private sealed class PropResource
    {
        public string? Color { get; set; }
        public string? Shape { get; set; }
        public List<string>? Bones { get; set; }
    }
}
