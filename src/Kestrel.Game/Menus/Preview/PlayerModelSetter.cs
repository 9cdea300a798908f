using Kestrel.ClientModels;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.PlayerModels;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// Shows a player as a 3D model in a menu: on the raw image of a screen it builds the model of the bound player id
/// under the scene's preview set-up ("PlayerPreview" with a camera, "PlayerRoot" and "Ball"), whose camera renders
/// into the image, and dresses it in the template's defaults overlaid with the bound preview map (equipment type to
/// catalogue equipment id), again whenever the map or one of its entries changes.
/// </summary>
/// <remarks>
/// The ball is shared by every setter of the process: each new model holds it. A setter going away hands it back
/// to the preview set-up rather than destroying it, so the next screen's model still has one; a new scene's set-up
/// brings its own. A new model wears the current map at once, and a disabled setter watches no map.
/// </remarks>
public sealed class PlayerModelSetter : BindingOperator
{
    public const string PreviewName = "PlayerPreview";
    public const string RootName = "PlayerRoot";
    public const string BallName = "Ball";
    public const string BallNode = "ball";

    private static GameObject? s_Ball;
    private static EngineRunGuard s_run;

    private readonly Action<object?> _onPlayerId;
    private readonly Action<object?> _onPreviewEquipmentIds;
    private readonly Action<IBindableDictionary, object?> _onCollectionChanged;
    private readonly Dictionary<EquipmentType, int> defaultEquipments = [];
    private BindableDictionary<EquipmentType, int>? previewEquipmentIds;
    private GameObject? player;
    private PlayerTemplateMessage? template;
    private Transform? _preview;

    public PlayerModelSetter()
    {
        _onPlayerId = OnPlayerIdValueChanged;
        _onPreviewEquipmentIds = OnPreviewEquipmentIdsValueChanged;
        _onCollectionChanged = (_, _) => OnCollectionChanged();
    }

    /// <summary>The parent of the model: the preview set-up's "PlayerRoot", found at init.</summary>
    public Transform? PlayerRoot { get; private set; }

    /// <summary>The preview ball, one for every setter; it sits in the current model's "ball" node.</summary>
    public static GameObject? Ball
    {
        get
        {
            if (s_run.IsNewRun() || s_Ball is { IsDestroyed: true })
                s_Ball = null;
            return s_Ball;
        }
        private set => s_Ball = value;
    }

    /// <summary>The player id (int); on the equipment screen bound to its current player.</summary>
    public PathBinding PlayerIdBinding { get; } = new();

    /// <summary>The preview map; on the equipment screen bound to its preview map.</summary>
    public PathBinding PreviewEquipmentIdsBinding { get; } = new();

    /// <summary>The bound player id; 0 while the binding has no whole number.</summary>
    public int PlayerId => PlayerIdBinding.IsInitialized && BindingValue.TryConvert(PlayerIdBinding.Value, out int id) ? id : 0;

    /// <summary>True when the player id binding names a source.</summary>
    public bool IsPlayerIdBindingSet => PlayerIdBinding.IsSet;

    /// <summary>The current model, or null.</summary>
    public GameObject? Player => player;

    public PlayerTemplateMessage? Template => template;

    /// <summary>The map being watched; writing another moves the change subscription to it.</summary>
    public BindableDictionary<EquipmentType, int>? PreviewEquipmentIds
    {
        get => previewEquipmentIds;
        set
        {
            if (ReferenceEquals(value, previewEquipmentIds))
                return;
            if (previewEquipmentIds != null)
                ((IBindableDictionary)previewEquipmentIds).EntryChanged -= _onCollectionChanged;
            previewEquipmentIds = value;
            if (value != null)
                ((IBindableDictionary)value).EntryChanged += _onCollectionChanged;
        }
    }

    /// <summary>The template's default equipment id of each type, from the last built player.</summary>
    public IReadOnlyDictionary<EquipmentType, int> DefaultEquipments => defaultEquipments;

    private static ProfileManager? Profiles => CPlayerManager.Instance.Catalogue;

    protected override void OnInit()
    {
        GameObject? preview = GameObject.Find(PreviewName);
        if (preview == null)
        {
            Log.Error(this + ": the scene has no \"" + PreviewName + "\"; no player is shown");
        }
        else
        {
            _preview = preview.Transform;
            if (preview.GetComponentInChildren<Camera>(includeInactive: true) is { } camera)
            {
                RenderTextureConsumer consumer = GetComponent<RenderTextureConsumer>() ?? GameObject.AddComponent<RenderTextureConsumer>();
                consumer.OffscreenCam = camera;
            }
            else
            {
                Log.Error(this + ": \"" + PreviewName + "\" has no camera; the picture stays empty");
            }
            PlayerRoot = _preview.Find(RootName);
            if (PlayerRoot == null)
                Log.Error(this + ": \"" + PreviewName + "\" has no \"" + RootName + "\"; no player is shown");
            if (Ball == null && _preview.Find(BallName) is { } ball)
                Ball = ball.GameObject;
        }
        RegisterBinding(PlayerIdBinding);
        RegisterBinding(PreviewEquipmentIdsBinding);
    }

    protected override void OnEnabled()
    {
        PlayerIdBinding.ValueChanged += _onPlayerId;
        if (PlayerIdBinding.IsInitialized)
            OnPlayerIdValueChanged(PlayerIdBinding.Value);
        PreviewEquipmentIdsBinding.ValueChanged += _onPreviewEquipmentIds;
        if (PreviewEquipmentIdsBinding.IsInitialized)
            OnPreviewEquipmentIdsValueChanged(PreviewEquipmentIdsBinding.Value);
    }

    protected override void OnDisabled()
    {
        PlayerIdBinding.ValueChanged -= _onPlayerId;
        PreviewEquipmentIdsBinding.ValueChanged -= _onPreviewEquipmentIds;
        // A closed screen's map must not keep re-dressing a model nobody sees; enabling takes the bound map again.
        PreviewEquipmentIds = null;
    }

    protected override void OnDeinit()
    {
        UnregisterBinding(PlayerIdBinding);
        UnregisterBinding(PreviewEquipmentIdsBinding);
        PreviewEquipmentIds = null;
        if (player != null)
        {
            // Another setter on the same set-up may have replaced (and destroyed) this one's model already.
            if (!player.IsDestroyed)
            {
                KeepBall(player.Transform);
                CPlayerManager.Instance.RemovePlayer(player);
            }
            player = null;
        }
        template = null;
    }

    /// <summary>Builds the model of the bound player id, replacing the previous one.</summary>
    public void OnPlayerIdValueChanged(object? newValue)
    {
        if (newValue == null || PlayerRoot == null)
            return;
        player = null;
        KeepBall(PlayerRoot);
        for (int i = PlayerRoot.ChildCount - 1; i >= 0; i--)
        {
            GameObject child = PlayerRoot.GetChild(i).GameObject;
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }
        ProfileManager? profiles = Profiles;
        int playerId = PlayerId;
        if (profiles == null || profiles.MyId == 0 || playerId == 0 || profiles.MyProfile is not { } profile)
            return;

        template = profiles.GetPlayer(playerId);
        PlayerProfileMessage owned = profile.Players.Find(p => p.PlayerId == playerId) ?? NotOwned(playerId, template);
        GameObject model = CPlayerManager.Instance.AddUIPlayer(owned, profile);
        model.Transform.SetParent(PlayerRoot, worldPositionStays: false);
        if (model.GetComponent<Animator>() is { } animator)
            animator.Enabled = true;
        model.Transform.LocalPosition = default;
        model.SetActive(true);
        player = model;

        if (Ball is { } ball && model.Transform.Find(BallNode) is { } node)
        {
            ball.Transform.SetParent(node, worldPositionStays: false);
            ball.Transform.LocalPosition = default;
            ball.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        defaultEquipments.Clear();
        if (template?.Equipments != null)
        {
            foreach ((EquipmentType type, PlayerTemplateEquipmentMessage entry) in template.Equipments)
            {
                if (entry != null)
                    defaultEquipments[type] = entry.EquipmentId;
            }
        }
        // The map may have been written before this player: he wears it at once rather than at its next change.
        OnEquipmentIdsUpdated();
    }

    /// <summary>Takes a new preview map: any value that is not one stops the watching.</summary>
    public void OnPreviewEquipmentIdsValueChanged(object? newValue)
    {
        PreviewEquipmentIds = newValue as BindableDictionary<EquipmentType, int>;
        OnEquipmentIdsUpdated();
    }

    /// <summary>Dresses the model in the template's defaults, each replaced by the map's item of its type.</summary>
    public void OnEquipmentIdsUpdated()
    {
        if (previewEquipmentIds == null || player == null || template == null || Profiles is not { } profiles)
            return;
        var merged = new Dictionary<EquipmentType, int>(defaultEquipments);
        foreach ((EquipmentType type, int id) in previewEquipmentIds)
            merged[type] = id;
        CPlayerManager.Instance.UpdateEquipments(player, template, profiles.GetEquipments(merged.Values));
    }

    public void OnCollectionChanged() => OnEquipmentIdsUpdated();

    // A player the user does not own (a player to sign) is shown at his template's height in his template's defaults.
    private static PlayerProfileMessage NotOwned(int playerId, PlayerTemplateMessage? template)
    {
        var stand = new PlayerProfileMessage { PlayerId = playerId };
        if (template?.Abilities != null && template.Abilities.TryGetValue(PlayerAbilityType.Height, out PlayerTemplateAbilityMessage? height) && height != null)
            stand.Abilities = new() { [PlayerAbilityType.Height] = new PlayerProfileAbilityMessage { Value = height.Value } };
        return stand;
    }

    // The shared ball leaves a model before it is destroyed and waits in the preview set-up for the next one.
    private void KeepBall(Transform leaving)
    {
        // A stage going away with its scene takes the ball along; the next scene brings its own.
        if (Ball is not { } ball || !ball.Transform.IsChildOf(leaving) || _preview is not { IsDestroyed: false })
            return;
        ball.Transform.SetParent(_preview, worldPositionStays: false);
        ball.Transform.LocalPosition = default;
    }
}
