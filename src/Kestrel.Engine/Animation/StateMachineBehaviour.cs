using System.Reflection;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Script attached to controller states: the animator calls it when it enters, steps and leaves the state.
/// Each animator has its own instances.
/// </summary>
public abstract class StateMachineBehaviour
{
    private static readonly Dictionary<string, Func<StateMachineBehaviour>?> Factories = new();
    private static readonly object FactoriesLock = new();

    /// <summary>The state starts: at <see cref="Animator.Play(int, int, float)"/> or when a transition into it begins.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Once per animator step while the state is current or being blended in.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The state ends: a transition out of it completes, or another state is played.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Names a behaviour for controllers described as data. Unregistered names are looked up as type names.</summary>
    public static void Register(string name, Func<StateMachineBehaviour> factory)
    {
        lock (FactoriesLock)
            Factories[name] = factory;
    }

    /// <summary>The factory for a behaviour name, or null (logged once) when there is no such behaviour.</summary>
    internal static Func<StateMachineBehaviour>? Resolve(string name)
    {
        lock (FactoriesLock)
        {
            if (Factories.TryGetValue(name, out var known))
                return known;
            var type = FindType(name);
            Func<StateMachineBehaviour>? factory = type == null
                ? null
                : () => (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
            if (factory == null)
                Log.Warning($"state machine behaviour '{name}' not found");
            Factories[name] = factory;
            return factory;
        }
    }

    private static Type? FindType(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if ((type.Name == name || type.FullName == name)
                    && !type.IsAbstract
                    && type.IsSubclassOf(typeof(StateMachineBehaviour))
                    && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                    return type;
            }
        }
        return null;
    }
}
