/*
 * Moves its object each frame to the focus player's ground position; that player starts as the
 * match's active one and is replaced whenever the match raises OnInitFocusPlayer.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Matches.Driver;

namespace Kestrel.Matches.Display;

/// <summary>The ring on the floor under the local player.</summary>
public class MyPlayerCircle : Behaviour
{
    public const float Height = 0.03f;

    public Match? match;
    private Player? _focusplayer;
    private Match? _subscribed;

    public Player? FocusPlayer => _focusplayer;

    protected override void Awake()
    {
        match ??= FindObjectOfType<Match>();
        if (match == null)
            return;
        // Kept apart from the public field, so OnDestroy unsubscribes from this same match even if
        // the field has been reassigned.
        _subscribed = match;
        match.OnInitFocusPlayer += OnInitFocusPlayer;
        _focusplayer = match.ActivePlayer;
    }

    private void OnInitFocusPlayer(Player player) => _focusplayer = player;

    protected override void Update()
    {
        Player? p = _focusplayer;
        if (p == null || p.IsDestroyed)
            return;
        Vector3 at = p.Transform.Position;
        // Only x and z follow the player; the constant height holds the ring level when the
        // player's own height changes.
        Transform.Position = new Vector3(at.X, Height, at.Z);
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnInitFocusPlayer -= OnInitFocusPlayer;
        _subscribed = null;
    }
}
