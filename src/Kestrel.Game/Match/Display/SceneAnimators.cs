using Kestrel.Engine.Animation;

namespace Kestrel.Matches.Display;

/// <summary>The small one-layer animator controllers of the match scene's widgets, made in code.</summary>
public static class SceneAnimators
{
    /// <summary>
    /// A controller whose first state is the default; each state is a clip of the given length, looping or, with a
    /// next state, passing to it when it ends.
    /// </summary>
    public static AnimatorController Build(string name, params (string State, float Length, bool Loop, string? Next)[] states)
    {
        var controller = new AnimatorController(name);
        AnimatorControllerLayer layer = controller.AddLayer();
        foreach ((string state, float length, bool loop, string? next) in states)
        {
            AnimatorState s = layer.AddState(state, length, loop);
            if (next != null)
            {
                AnimatorStateTransition t = s.AddTransition(next);
                t.HasExitTime = true;
                t.ExitTime = 1f;
                t.Duration = 0f;
            }
        }
        layer.DefaultState = states[0].State;
        return controller;
    }
}
