namespace Kestrel.Engine.Animation;

/// <summary>A parameter of a controller: its name, name hash, kind and default value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>.</summary>
    public int NameHash { get; }

    public AnimatorControllerParameterType Type { get; }

    /// <summary>Default of a float parameter.</summary>
    public float DefaultFloat { get; set; }

    /// <summary>Default of an int parameter.</summary>
    public int DefaultInt { get; set; }

    /// <summary>Default of a bool parameter (triggers always start cleared).</summary>
    public bool DefaultBool { get; set; }
}
