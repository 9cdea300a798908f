namespace Kestrel.Matches.PlayerModels;

/// <summary>The root of a player model built by <see cref="CPlayerManager"/>: what it was built from and its parts.</summary>
public sealed class PlayerModel : Behaviour
{
    private static readonly int SlotCount = Enum.GetValues<FigureSlot>().Length;

    private readonly List<PlayerModelPart>[] _bySlot = NewSlots();

    public string ModelPath { get; internal set; } = "";

    public int HeightCm { get; internal set; } = 200;

    public PlayerModelDescription Description { get; internal set; } = new();

    /// <summary>The number on the jersey; 0 for none.</summary>
    public int Number { get; set; }

    /// <summary>
    /// True for a match's players: the team's colour covers the jersey (or suit) and the equipment's own colours show
    /// in its trims, so the sides can be told apart whatever is worn; the menus' figures wear the equipment's colours.
    /// </summary>
    public bool TeamKit { get; set; }

    /// <summary>The part directly under the model with that name, or null.</summary>
    public PlayerModelPart? Part(string name) => Transform.Find(name)?.GameObject.GetComponent<PlayerModelPart>();

    /// <summary>The parts that dress <paramref name="slot"/>, in the order they were built.</summary>
    public IReadOnlyList<PlayerModelPart> Parts(FigureSlot slot) => _bySlot[(int)slot];

    /// <summary>The first shown part of <paramref name="slot"/>, or null when none is shown.</summary>
    public PlayerModelPart? Shown(FigureSlot slot)
    {
        List<PlayerModelPart> parts = _bySlot[(int)slot];
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Visible && !parts[i].IsDestroyed)
                return parts[i];
        }
        return null;
    }

    internal void AddPart(PlayerModelPart part) => _bySlot[(int)part.Slot].Add(part);

    private static List<PlayerModelPart>[] NewSlots()
    {
        var slots = new List<PlayerModelPart>[SlotCount];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = [];
        return slots;
    }
}
