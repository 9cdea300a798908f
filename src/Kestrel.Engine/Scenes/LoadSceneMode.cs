namespace Kestrel.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept across loads stay) and makes the new scene active.</summary>
    Single,

    /// <summary>Adds the scene on top of the loaded ones; the active scene stays.</summary>
    Additive,
}
