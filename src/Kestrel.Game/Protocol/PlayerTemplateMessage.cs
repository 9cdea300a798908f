/*
 * Describes a catalogue player as shared, unowned data: base abilities, images, model, animations
 * and default equipment. LoadProfileResponse.PlayerTemplates delivers the entries, while
 * PlayerProfileMessage holds what differs for an owned player.
 */
using ProtoBuf;

namespace Protocol;

/// <summary>A catalogue player.</summary>
[ProtoContract]
public sealed class PlayerTemplateMessage
{
    /// <summary>
    /// Template id; PlayerProfileMessage.PlayerId repeats it to tie an owned player to this entry.
    /// </summary>
    [ProtoMember(1)]
    public int PlayerId { get; set; }

    [ProtoMember(2)]
    public string? Name { get; set; }

    [ProtoMember(3)]
    public PlayerPosition Position { get; set; }

    [ProtoMember(4)]
    public string? LargeImage { get; set; }

    [ProtoMember(5)]
    public string? MiddleImage { get; set; }

    /// <summary>Base abilities.</summary>
    [ProtoMember(6)]
    public Dictionary<PlayerAbilityType, PlayerTemplateAbilityMessage>? Abilities { get; set; }

    /// <summary>
    /// Ceiling for rating upgrades, matched by UpgradePlayerRatingResult.MaxRatingReached.
    /// </summary>
    [ProtoMember(7)]
    public int MaxRating { get; set; }

    [ProtoMember(8)]
    public string? SmallImage { get; set; }

    [ProtoMember(9)]
    public string? ModelPath { get; set; }

    /// <summary>
    /// Animations are given by number, images and model by string; an unset number reads as 0, so
    /// absence cannot be told from an explicit 0.
    /// </summary>
    [ProtoMember(10)]
    public int ShootAnim { get; set; }

    [ProtoMember(11)]
    public int DunkAnim { get; set; }

    [ProtoMember(12)]
    public int LayupAnim { get; set; }

    [ProtoMember(13)]
    public int SpeedupAnim { get; set; }

    [ProtoMember(14)]
    public int CrossOverAnim { get; set; }

    [ProtoMember(15)]
    public int CelebrateAnim { get; set; }

    [ProtoMember(16)]
    public int FakeMoveAnim { get; set; }

    /// <summary>Default equipment per slot.</summary>
    [ProtoMember(17)]
    public Dictionary<EquipmentType, PlayerTemplateEquipmentMessage>? Equipments { get; set; }

    [ProtoMember(18)]
    public Gender Gender { get; set; }

    [ProtoMember(19)]
    public string? BodyType { get; set; }

    [ProtoMember(20)]
    public string? BodyMaterial { get; set; }
}
