using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;

namespace Kestrel.Matches.SceneAssembly;

/// <summary>
/// The "Match" scene: the ball, the match object with its court loader, and the match's sound player with a source per
/// sound. The match sets itself up when it starts (at the first engine frame), by <see cref="Consts.OnlineMode"/>.
/// </summary>
public static class MatchScene
{
    public const string Name = "Match";

    public static void Register() => SceneManager.RegisterScene(Name, _ => Build());

    /// <summary>Creates the scene's objects in the active scene (or the scene being built) and returns the match.</summary>
    public static Match Build(int soloHumans = 1)
    {
        Ball ball = new GameObject("Ball").AddComponent<Ball>();
        var root = new GameObject("Match");
        Match match = root.AddComponent<Match>();
        match._ball = ball;
        match._soloHumanCount = soloHumans;
        root.AddComponent<MatchCourtLoader>();
        root.AddComponent<MatchDebugUI>();
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        sounds.ball = ball;
        sounds.match = match;
        foreach (string name in SoundClips.MatchSounds)
            sounds.AddSource(name);
        return match;
    }
}
