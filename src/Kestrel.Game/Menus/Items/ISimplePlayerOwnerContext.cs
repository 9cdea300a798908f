namespace Kestrel.Menus;

/// <summary>A screen that lists <see cref="SimplePlayerContext"/> items with one of them selected.</summary>
public interface ISimplePlayerOwnerContext
{
    /// <summary>The id of the selected player; the list marks the item with that id.</summary>
    int CurrentPlayerId { get; set; }

    /// <summary>
    /// Bound to each list item's toggle: <paramref name="active"/> is true when <paramref name="player"/> became the
    /// selected item and false when it stopped being selected.
    /// </summary>
    void OnPlayerSelected(bool active, SimplePlayerContext player);
}
