namespace Kestrel.Matches.PlayerModels;

/// <summary>The sleeves of a figure's jersey, from its mesh.</summary>
public enum JerseyCut
{
    ShortSleeves = 0,
    LongSleeves = 1,
    Sleeveless = 2,
}
