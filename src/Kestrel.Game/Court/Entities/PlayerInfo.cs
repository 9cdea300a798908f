using System.Globalization;
using System.Xml;
using Protocol;

namespace Kestrel.Court;

/// <summary>
/// A player's attribute record: height, fourteen abilities on a scale to 1000 (500 is the reference of the
/// formulas that read them), animation variants, name and court position.
/// </summary>
public class PlayerInfo
{
    public int height;
    public FixedPoint speed;
    public FixedPoint jump;
    public FixedPoint strength;
    public FixedPoint agility;
    public FixedPoint defense;
    public FixedPoint layup;
    public FixedPoint shoot2;
    public FixedPoint shoot3;
    public FixedPoint dunk;
    public FixedPoint dribble;
    public FixedPoint pass;
    public FixedPoint rebound;
    public FixedPoint steal;
    public FixedPoint block;
    public int shootAnim;
    public int dunkAnim;
    public int layupAnim;
    public int speedup;
    public int crossOver;
    public int celebrate;
    public int fakeMove;
    public string? name;
    public PlayerPosition Position;

    /// <summary>The empty record: every number 0, no name, position Any.</summary>
    public PlayerInfo()
    {
    }

    /// <summary>
    /// A human player's record from his profile: animation choices and position from the catalogue entry
    /// <paramref name="template"/> of the same player id, numbers from the profile's abilities. The name stays
    /// empty (the match takes it from the user profile). A missing entry or ability is logged and left at its
    /// empty value.
    /// </summary>
    public PlayerInfo(PlayerProfileMessage msg, PlayerTemplateMessage? template)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (template != null)
            InitWithTemplate(template);
        else
            Log.Warning("no catalogue player " + msg.PlayerId + " for the player's animations and position");

        Dictionary<PlayerAbilityType, PlayerProfileAbilityMessage>? abilities = msg.Abilities;
        List<PlayerAbilityType>? missing = null;
        int Ability(PlayerAbilityType type)
        {
            if (abilities != null && abilities.TryGetValue(type, out PlayerProfileAbilityMessage? a) && a != null)
                return a.Value;
            (missing ??= new()).Add(type);
            return 0;
        }

        height = Ability(PlayerAbilityType.Height);
        speed = Ability(PlayerAbilityType.Speed);
        jump = Ability(PlayerAbilityType.Jump);
        strength = Ability(PlayerAbilityType.Strength);
        agility = Ability(PlayerAbilityType.Stability);
        defense = Ability(PlayerAbilityType.Defence);
        layup = Ability(PlayerAbilityType.LayUp);
        shoot2 = Ability(PlayerAbilityType.CloseShot);
        shoot3 = Ability(PlayerAbilityType.LongShot);
        dunk = Ability(PlayerAbilityType.Dunk);
        dribble = Ability(PlayerAbilityType.Dribble);
        pass = Ability(PlayerAbilityType.Pass);
        rebound = Ability(PlayerAbilityType.Rebound);
        steal = Ability(PlayerAbilityType.Tackle);
        block = Ability(PlayerAbilityType.Block);
        if (missing != null)
            Log.Warning("player " + msg.PlayerId + " has no ability " + string.Join(", ", missing) + "; taken as 0");
    }

    /// <summary>Animation choices and position of a catalogue player.</summary>
    public void InitWithTemplate(PlayerTemplateMessage msg)
    {
        shootAnim = msg.ShootAnim;
        dunkAnim = msg.DunkAnim;
        layupAnim = msg.LayupAnim;
        speedup = msg.SpeedupAnim;
        crossOver = msg.CrossOverAnim;
        celebrate = msg.CelebrateAnim;
        fakeMove = msg.FakeMoveAnim;
        Position = msg.Position;
    }

    /// <summary>
    /// Fills the record from the attributes of the roster element the reader stands on. Attribute names are
    /// case-sensitive.
    /// </summary>
    /// <exception cref="FormatException">A numeric attribute is missing or not an integer; the fields read before it keep their values.</exception>
    public void deserializeAttributes(XmlReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        height = Integer(reader, "height");
        speed = Integer(reader, "speed");
        jump = Integer(reader, "jump");
        strength = Integer(reader, "strength");
        agility = Integer(reader, "agility");
        defense = Integer(reader, "defense");
        layup = Integer(reader, "layup");
        shoot2 = Integer(reader, "shoot2");
        shoot3 = Integer(reader, "shoot3");
        dunk = Integer(reader, "dunk");
        dribble = Integer(reader, "dribble");
        pass = Integer(reader, "pass");
        rebound = Integer(reader, "rebound");
        steal = Integer(reader, "steal");
        block = Integer(reader, "block");
        shootAnim = Integer(reader, "SHOOTANIM");
        dunkAnim = Integer(reader, "DUNKANIM");
        layupAnim = Integer(reader, "LAYUPANIM");
        speedup = Integer(reader, "SPEEDUP");
        crossOver = Integer(reader, "CROSSOVER");
        celebrate = Integer(reader, "CELEBRATE");
        fakeMove = Integer(reader, "FAKEMOVE");
        name = reader.GetAttribute("fullName");
        Position = reader.GetAttribute("position") switch
        {
            "C" => PlayerPosition.Center,
            "PG" => PlayerPosition.PointGuard,
            "SG" => PlayerPosition.ShootingGuard,
            "SF" => PlayerPosition.SmallForward,
            _ => PlayerPosition.PowerForward,
        };
    }

    private static int Integer(XmlReader reader, string attribute)
    {
        string? text = reader.GetAttribute(attribute);
        if (text == null)
            throw new FormatException("roster player has no attribute \"" + attribute + "\"");
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new FormatException("roster player attribute \"" + attribute + "\" is not an integer: \"" + text + "\"");
        return value;
    }
}
