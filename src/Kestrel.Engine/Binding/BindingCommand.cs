using System.Reflection;

namespace Kestrel.Engine.Binding;

/// <summary>
/// Calls the public method <see cref="MethodName"/> of the context of the nearest <see cref="BindingRoot"/> with the
/// arguments the command passes followed by the values of its <see cref="Arguments"/> bindings, each converted to its
/// parameter's type. Each leading '^' of the name climbs to the next root above, so a list row's toggle reaches the
/// screen that owns the list ("^OnPlayerSelected" with the argument "." passes the row's own context). The methods are
/// looked up once per context; among methods of that name the first whose parameters take the arguments is called. A
/// missing method, a missing context or arguments that fit no method are logged once per context, and nothing is called.
/// </summary>
public class BindingCommand : BindingOperator
{
    private PathBinding[] _arguments = [];

    private static readonly object NoContext = new();
    private object? _resolvedFor;
    private string? _resolvedName;
    private MethodInfo[] _methods = [];
    private object? _warnedFor;
    private Delegate? _direct;
    private object? _directFor;
    private string? _directName;

    public string MethodName { get; set; } = "";

    /// <summary>Bound values passed after the command's own arguments (absent while a binding has no value).</summary>
    public PathBinding[] Arguments
    {
        get => _arguments;
        set => ReplaceBindings(ref _arguments, value);
    }

    /// <summary>
    /// <see cref="InvokeCommand(object?[])"/> with one argument. A method taking exactly that type is called through a
    /// delegate made once per context, so commands that fire every frame or on every widget change allocate nothing.
    /// </summary>
    public bool InvokeCommand<T>(T argument)
    {
        if (_arguments.Length != 0 || !IsActiveAndEnabled)
            return InvokeCommand([argument]);
        var climb = 0;
        while (climb < MethodName.Length && MethodName[climb] == '^')
            climb++;
        var context = BindingRoot.Find(this, climb)?.Context;
        if (context is null)
            return InvokeCommand([argument]);
        if (!ReferenceEquals(context, _directFor) || !string.Equals(_directName, MethodName, StringComparison.Ordinal))
        {
            _directFor = context;
            _directName = MethodName;
            var method = FindExact(context.GetType(), MethodName[climb..], typeof(T));
            _direct = method is not null && method.ReturnType == typeof(void) ? method.CreateDelegate<Action<T>>(context) : null;
        }
        if (_direct is not Action<T> direct)
            return InvokeCommand([argument]);
        try
        {
            direct(argument);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return true;
    }

    /// <summary>Calls the method while the command is active and enabled; true when a method was called.</summary>
    public bool InvokeCommand(params object?[]? arguments)
    {
        if (!IsActiveAndEnabled)
            return false;
        arguments ??= [];
        if (_arguments.Length != 0)
        {
            var all = new object?[arguments.Length + _arguments.Length];
            arguments.CopyTo(all, 0);
            for (var i = 0; i < _arguments.Length; i++)
                all[arguments.Length + i] = _arguments[i].Value;
            arguments = all;
        }
        var climb = 0;
        while (climb < MethodName.Length && MethodName[climb] == '^')
            climb++;
        var methodName = MethodName[climb..];
        var context = BindingRoot.Find(this, climb)?.Context;
        if (context is null)
        {
            WarnOnce(NoContext, "there is no context to call it on");
            return false;
        }
        if (!ReferenceEquals(context, _resolvedFor) || !string.Equals(_resolvedName, MethodName, StringComparison.Ordinal))
        {
            _resolvedFor = context;
            _resolvedName = MethodName;
            _methods = Array.FindAll(context.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance),
                m => string.Equals(m.Name, methodName, StringComparison.Ordinal) && !m.IsGenericMethodDefinition);
        }
        if (_methods.Length == 0)
        {
            WarnOnce(context, $"{context.GetType().Name} has no public method of that name");
            return false;
        }
        foreach (var method in _methods)
        {
            if (TryConvertArguments(method.GetParameters(), arguments, out var converted))
            {
                Call(method, context, converted);
                return true;
            }
        }
        WarnOnce(context, $"no method of that name on {context.GetType().Name} takes ({string.Join(", ", Array.ConvertAll(arguments, a => a?.GetType().Name ?? "null"))})");
        return false;
    }

    protected override void OnInit()
    {
        foreach (var argument in _arguments)
            RegisterBinding(argument);
    }

    protected override void OnDisabled()
    {
        // Nothing keeps a closed screen's context alive.
        _resolvedFor = null;
        _methods = [];
        _directFor = null;
        _direct = null;
        _warnedFor = null;
    }

    private static MethodInfo? FindExact(Type type, string name, Type parameter)
    {
        try
        {
            return type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [parameter]);
        }
        catch (AmbiguousMatchException)
        {
            // Left to the general path, which takes the first that fits.
            return null;
        }
    }

    private static bool TryConvertArguments(ParameterInfo[] parameters, object?[] arguments, out object?[] converted)
    {
        converted = arguments.Length == 0 ? [] : new object?[arguments.Length];
        if (parameters.Length != arguments.Length)
            return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!BindingValue.TryConvert(arguments[i], parameters[i].ParameterType, out converted[i]))
                return false;
        }
        return true;
    }

    private static void Call(MethodInfo method, object context, object?[] arguments)
    {
        try
        {
            method.Invoke(context, arguments);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
    }

    private void WarnOnce(object about, string reason)
    {
        if (ReferenceEquals(_warnedFor, about))
            return;
        _warnedFor = about;
        Log.Warning($"Command '{MethodName}' of {this} does nothing: {reason}.");
    }
}
