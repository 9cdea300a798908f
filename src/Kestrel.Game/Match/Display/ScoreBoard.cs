using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>A team's score in digit sprites "Number/no0" … "Number/no9": two digits with a leading zero, a third from 100 on.</summary>
public class ScoreBoard : Behaviour
{
    public const string DigitPath = "Number/no";

    /// <summary>The largest score the board can show; higher scores show as this.</summary>
    public const int MaxShown = 999;

    public Image? TensDigit;
    public Image? UnitDigit;

    /// <summary>Shown only for scores of 100 and more.</summary>
    public Image? HundredsDigit;

    public int Score { get; private set; }

    public void SetScore(int s)
    {
        // Two sprites alone would ask for "Number/no10" at 100; the hundreds digit keeps the board readable.
        s = Math.Clamp(s, 0, MaxShown);
        Score = s;
        if (UnitDigit != null)
            UnitDigit.Sprite = Sprite.Load(DigitPath + (s % 10));
        if (TensDigit != null)
            TensDigit.Sprite = Sprite.Load(DigitPath + (s / 10 % 10));
        if (HundredsDigit != null)
        {
            bool three = s >= 100;
            HundredsDigit.GameObject.SetActive(three);
            if (three)
                HundredsDigit.Sprite = Sprite.Load(DigitPath + (s / 100));
        }
    }
}
