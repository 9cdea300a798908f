using System.Globalization;
using System.Xml;
using Kestrel.Court;
using Protocol;

namespace Kestrel.Matches.PlayerModels;

/// <summary>
/// The roster of the players under automatic control: the text resource "PlayerInfo", an XML document with an
/// element <c>PlayerInfo count="n"</c> followed by <c>Player</c> elements whose attributes fill records 0 to n − 1.
/// </summary>
/// <remarks>
/// Records are picked by index modulo their count, so the roster is checked when it is read: a missing or unreadable
/// document, a count that is not a positive number, a record that does not parse or has no height, and records the
/// count promises but the document lacks each fall back to the built-in record, with a log line. The roster is never
/// empty.
/// </remarks>
public class CPlayerResManager
{
    public const int Max_Player_PerRow = 8;
    public const int Max_Player_PerCol = 4;
    public const int Max_Player = 32;

    private const string ResourcePath = "PlayerInfo";

    private static CPlayerResManager? _instance;

    private PlayerInfo[]? m_Infos;

    public static CPlayerResManager Instance => _instance ??= new CPlayerResManager();

    /// <summary>The records of the last read; empty before the first.</summary>
    public IReadOnlyList<PlayerInfo> Infos => m_Infos ?? [];

    /// <summary>Reads the roster anew, replacing every record.</summary>
    public void LoadInfos()
    {
        string? text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            Log.Warning("roster \"" + ResourcePath + "\" not found; the players under automatic control use the built-in record");
            m_Infos = [DefaultInfo()];
            return;
        }
        m_Infos = Parse(text);
    }

    /// <summary>The record at <paramref name="id"/> modulo the record count; reads the roster first if it was never read.</summary>
    public PlayerInfo GetPlayerInfo(int id)
    {
        if (m_Infos == null)
            LoadInfos();
        PlayerInfo[] infos = m_Infos!;
        int n = infos.Length;
        return infos[((id % n) + n) % n];
    }

    /// <summary>The roster records of an XML document; never empty (see the class remarks).</summary>
    public static PlayerInfo[] Parse(string xml)
    {
        PlayerInfo[]? infos = null;
        int filled = 0;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                    continue;
                if (reader.Name == "PlayerInfo")
                {
                    infos = new PlayerInfo[Count(reader.GetAttribute("count"))];
                    filled = 0;
                }
                else if (reader.Name == "Player" && infos != null && filled < infos.Length)
                {
                    infos[filled] = Record(reader, filled);
                    filled++;
                }
            }
        }
        catch (XmlException e)
        {
            Log.Error("roster \"" + ResourcePath + "\" is not readable XML (" + e.Message + "); the records it did not give use the built-in record");
        }
        if (infos == null)
        {
            Log.Error("roster \"" + ResourcePath + "\" has no PlayerInfo element; using the built-in record");
            return [DefaultInfo()];
        }
        if (filled < infos.Length)
            Log.Warning("roster \"" + ResourcePath + "\" promises " + infos.Length + " players but gives " + filled + "; the others use the built-in record");
        for (int i = filled; i < infos.Length; i++)
            infos[i] = DefaultInfo();
        return infos;
    }

    /// <summary>The record used where the roster gives none: 200 cm, every ability at the reference 500.</summary>
    public static PlayerInfo DefaultInfo()
    {
        FixedPoint a = 500;
        return new PlayerInfo
        {
            height = 200, speed = a, jump = a, strength = a, agility = a, defense = a, layup = a, shoot2 = a,
            shoot3 = a, dunk = a, dribble = a, pass = a, rebound = a, steal = a, block = a,
            name = "Robot", Position = PlayerPosition.PowerForward,
        };
    }

    private static int Count(string? text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
        {
            Log.Error("roster count \"" + text + "\" is not a positive number; using one built-in record");
            return 1;
        }
        if (n > Max_Player)
        {
            Log.Warning("roster count " + n + " is above " + Max_Player + "; reading the first " + Max_Player);
            return Max_Player;
        }
        return n;
    }

    private static PlayerInfo Record(XmlReader reader, int index)
    {
        var info = new PlayerInfo();
        try
        {
            info.deserializeAttributes(reader);
        }
        catch (FormatException e)
        {
            Log.Error("roster player " + index + ": " + e.Message + "; using the built-in record");
            return DefaultInfo();
        }
        if (info.height <= 0)
        {
            Log.Error("roster player " + index + " has height " + info.height + "; using the built-in record");
            return DefaultInfo();
        }
        return info;
    }
}
