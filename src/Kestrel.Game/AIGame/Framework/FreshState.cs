using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>
/// The values a state object had when its constructor returned, kept to make the object fresh again for its next
/// use: its fields copied back, its own objects of plain values put back with their values, its regulators
/// restarted and the constructor's calls on them made again, in their order, with their draws.
/// </summary>
internal sealed class FreshState<T> where T : class
{
    private readonly StateLayout<T> _layout;
    private readonly State<T> _values;
    private readonly object[] _owned;
    private readonly object[] _ownedValues;
    private readonly Action<object, object>[] _copyOwned;
    private readonly Regulator[] _regulators;
    private readonly Regulator.Step[] _steps;

    public FreshState(StateLayout<T> layout, State<T> values, object[] owned, object[] ownedValues, Regulator[] regulators, Regulator.Step[] steps)
    {
        _layout = layout;
        _values = values;
        _owned = owned;
        _ownedValues = ownedValues;
        _copyOwned = owned.Select(o => FieldSnapshot.CopierOf(o.GetType())).ToArray();
        _regulators = regulators;
        _steps = steps;
    }

    /// <summary>Makes <paramref name="state"/>, the object these values were taken from, as its constructor left it.</summary>
    public void Restore(State<T> state)
    {
        _layout.CopyBack(state, _values);
        for (int i = 0; i < _owned.Length; i++)
            _copyOwned[i](_ownedValues[i], _owned[i]);
        RestartRegulators();
    }

    /// <summary>Puts back the fields of <paramref name="state"/> only: what they referred to is no longer kept.</summary>
    public void Forget(State<T> state) => _layout.CopyBack(state, _values);

    /// <summary>Restarts the regulators and makes the constructor's calls on them again.</summary>
    public void RestartRegulators()
    {
        foreach (Regulator regulator in _regulators)
            regulator.Restart();
        foreach (Regulator.Step step in _steps)
            step.Replay();
    }

    /// <summary>The regulators' values, in field order.</summary>
    public (float Period, float NextUpdateTime)[] RegulatorValues() => _regulators.Select(r => r.Values).ToArray();
}
