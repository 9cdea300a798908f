namespace Kestrel.Engine;

/// <summary>What a character becomes where text is shown (<see cref="ShownText.Classify"/>).</summary>
public enum ShownAs : byte
{
    /// <summary>Drawn as itself: letters, marks, digits, symbols, spaces.</summary>
    Itself,

    /// <summary>
    /// Kept, though it has no picture: the joiners (emoji sequences and the joining scripts are shaped by them) and the
    /// implicit direction marks (the reordering reads them). Neither drives a terminal nor turns letters round.
    /// </summary>
    Unseen,

    /// <summary>A tab: shown as a space.</summary>
    Space,

    /// <summary>A line feed, or a line or paragraph separator: shown as a line break.</summary>
    LineBreak,

    /// <summary>Not shown at all: controls, unpaired surrogates, invisible format characters.</summary>
    Nothing,
}
