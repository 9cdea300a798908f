/*
 * Proves that a state object reused by StatePool cannot be told from a newly constructed one.
 * CheckReuse takes a state, lets Scribble change its fields by reflection, returns it, takes it
 * again at a later time and lets Differences compare it with a fresh object; one test runs this
 * over the state classes found in the game's assembly. The other tests cover regulators, classes
 * the pool refuses, the wait for a later frame and the children of a state tree. The game time and
 * the random generator are static, so a test sets the time, and the seed where draws matter,
 * before it takes a state.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Engine;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>Reused state objects: as their constructor leaves them, regulators drawn again, and never while still in use.</summary>
[Collection(EngineCollection.Name)]
public sealed class StatePoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds the test class anew for each test, so no two tests share a clock object, and
    /// Dispose ends it after the test.
    /// </summary>
    private readonly AIGameClock _clock = new();

    public void Dispose() => _clock.Dispose();

    /// <summary>
    /// DeclaredOnly makes each level of a class report only its own fields. Without it,
    /// InstanceFields would yield inherited public and protected fields once more for each derived
    /// level.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Climbs from the class to its bases because GetFields on a derived type leaves out the
    /// private fields of its base classes, and State&lt;&gt; holds fields of its own that must be
    /// checked too.
    /// </summary>
    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (Type? level = type; level != null && level != typeof(object); level = level.BaseType)
        {
            foreach (FieldInfo field in level.GetFields(Fields))
                yield return field;
        }
    }

    /// <summary>
    /// Both conditions are needed: a field counts as bookkeeping only if State&lt;&gt; itself
    /// declares it, so a field of the same name in a derived class is still changed and compared.
    /// State&lt;object&gt; merely gives access to the static list of names.
    /// </summary>
    private static bool IsBookkeeping(FieldInfo field) =>
        field.DeclaringType is { IsGenericType: true } d && d.GetGenericTypeDefinition() == typeof(State<>) &&
        State<object>.IsBookkeeping(field.Name);

    /// <summary>
    /// Finds the T of the State&lt;T&gt; a class derives from, at whatever depth, or null if it is
    /// no state. Plain gives object. The search starts at the base type, so State&lt;&gt; itself
    /// gives null.
    /// </summary>
    private static Type? OwnerOf(Type type)
    {
        for (Type? b = type.BaseType; b != null; b = b.BaseType)
        {
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(State<>))
                return b.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>Every value a state could have changed since it was built, changed: fields, its own objects' values, its regulators.</summary>
    private static void Scribble(object state)
    {
        foreach (FieldInfo field in InstanceFields(state.GetType()))
        {
            // A watcher or a running child keeps an object from reuse by design; those cases are tested on their own.
            if (IsBookkeeping(field) || field.Name is "m_Observer" or "m_CurSubstate")
                continue;
            object? value = field.GetValue(state);
            if (value is Regulator regulator)
            {
                // Regulators are changed through their own methods and before the readonly test
                // below, so one held in a readonly field is changed as well.
                regulator.setUpdatePeriod(4321f);
                regulator.isReady();
                continue;
            }
            // Delegates stay as they are; Differences checks their method and target instead.
            if (field.IsInitOnly || typeof(Delegate).IsAssignableFrom(field.FieldType))
                continue;
            // A null from Changed means that it has no rule for the type. An object already
            // present is then changed on the inside, while a struct without a rule keeps its
            // value.
            if (Changed(field.FieldType, value) is { } changed)
                field.SetValue(state, changed);
            else if (value != null && !field.FieldType.IsValueType)
                ScribbleValues(value);
        }
    }

    /// <summary>
    /// Goes one level deep only, the same depth to which Differences compares.
    /// </summary>
    private static void ScribbleValues(object plain)
    {
        foreach (FieldInfo field in InstanceFields(plain.GetType()))
        {
            if (!field.IsInitOnly && Changed(field.FieldType, field.GetValue(plain)) is { } changed)
                field.SetValue(plain, changed);
        }
    }

    /// <summary>
    /// Gives a value that differs from the present one, or null where no rule fits: 0 becomes 1234,
    /// 0f becomes -98.5f, true becomes false. An enum moves on by one even if no member has that
    /// value, since it only has to differ. A null field of a concrete class gets an object made
    /// without running its constructor, so no arguments are needed and nothing is drawn from the
    /// random generator.
    /// </summary>
    private static object? Changed(Type type, object? value) => type switch
    {
        _ when type == typeof(int) => (int)value! + 1234,
        _ when type == typeof(float) => (float)value! - 98.5f,
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(Vector2) => (Vector2)value! + new Vector2(7f, 8f),
        _ when type == typeof(Vector3) => (Vector3)value! + new Vector3(7f, 8f, 9f),
        _ when type.IsEnum => Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) + 1),
        _ when type == typeof(object) => new object(),
        _ when value == null && type.IsClass && !type.IsAbstract => RuntimeHelpers.GetUninitializedObject(type),
        _ => null,
    };

    /// <summary>Where <paramref name="reused"/> differs from <paramref name="built"/>, an object of its class just constructed.</summary>
    private static IEnumerable<string> Differences(object reused, object built)
    {
        foreach (FieldInfo field in InstanceFields(reused.GetType()))
        {
            if (IsBookkeeping(field))
                continue;
            object? a = field.GetValue(reused), b = field.GetValue(built);
            string where = reused.GetType().Name + "." + field.Name;
            if (a is Regulator ra && b is Regulator rb)
            {
                // Two regulators are equal when their period and due time are, so both states must
                // have been built at the same game time and from the same seed.
                if (ra.Values != rb.Values)
                    yield return $"{where}: regulator {ra.Values} instead of {rb.Values}";
            }
            else if (a is Delegate da && b is Delegate db)
            {
                // The handler must be the same method, and each state's handler must be bound to
                // that state itself. One still bound to another object would act on the wrong
                // state.
                if (da.Method != db.Method || !ReferenceEquals(da.Target, reused) || !ReferenceEquals(db.Target, built))
                    yield return $"{where}: another handler";
            }
            else if (a != null && b != null && !field.FieldType.IsValueType && a is not string)
            {
                // Two states with one mutable object between them would change each other, so
                // equal contents are not enough.
                if (ReferenceEquals(a, b))
                    yield return $"{where}: shares its object with a new state";
                // Inner fields are compared with Equals and no deeper, so a reference type without
                // its own Equals must be the same instance on both sides.
                foreach (FieldInfo inner in InstanceFields(a.GetType()))
                {
                    if (!Equals(inner.GetValue(a), inner.GetValue(b)))
                        yield return $"{where}.{inner.Name}: {inner.GetValue(a)} instead of {inner.GetValue(b)}";
                }
            }
            else if (!Equals(a, b))
            {
                // Reached by values and strings, and also when just one side is null, because the
                // branches above need both.
                yield return $"{where}: {a ?? "null"} instead of {b ?? "null"}";
            }
        }
    }

    /// <summary>
    /// Returns the problems found for one state class, an empty list if there are none. It is
    /// called by reflection with T and S filled in, so a change to its name or its type parameters
    /// must keep to that call.
    /// </summary>
    private static List<string> CheckReuse<T, S>() where T : class where S : State<T>, new()
    {
        var pool = new StatePool<T>();
        AIGameClock.SetTime(1000f);
        Kestrel.Engine.Random.InitState(11);
        S first = pool.Take<S>();
        // A refused class is built afresh each time, so the reason is reported as its single
        // problem and the comparison is left out.
        if (pool.RefusalOf(typeof(S)) is { } refusal)
            return [refusal];
        Scribble(first);
        pool.Return(first);

        // A later frame, another generator state: the reuse must draw as a construction there draws.
        AIGameClock.SetTime(3000f);
        Kestrel.Engine.Random.InitState(22);
        S again = pool.Take<S>();
        // Read directly after Take, before anything else can draw. Starting both from seed 22 and
        // ending in the same generator state shows that reuse and constructor consumed the same
        // draws, even where no field keeps the number.
        RandomState afterReuse = Kestrel.Engine.Random.State;
        Kestrel.Engine.Random.InitState(22);
        var built = new S();
        RandomState afterBuilt = Kestrel.Engine.Random.State;

        var problems = new List<string>();
        if (!ReferenceEquals(first, again))
            problems.Add(typeof(S).Name + ": not taken again");
        if (afterReuse != afterBuilt)
            problems.Add(typeof(S).Name + ": draws otherwise than its constructor");
        problems.AddRange(Differences(again, built));
        return problems;
    }

    [Fact]
    public void Every_state_class_of_the_game_is_reused_and_a_reused_object_shows_its_constructors_values_with_regulators_drawn_again()
    {
        // Picks what CheckReuse can build: concrete, closed classes with a public parameterless
        // constructor that derive from State<>.
        Type[] classes = typeof(State<>).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null && OwnerOf(t) != null)
            .ToArray();
        // Guards the search itself: if the filter found nothing, the check below would pass
        // without testing a class.
        Assert.Contains(typeof(PS_OffWithBall), classes);
        Assert.Contains(typeof(BS_Pass), classes);
        Assert.Contains(typeof(AIGS_Match), classes);
        MethodInfo check = typeof(StatePoolTests).GetMethod(nameof(CheckReuse), BindingFlags.NonPublic | BindingFlags.Static)!;
        var problems = classes
            .SelectMany(t => (List<string>)check.MakeGenericMethod(OwnerOf(t)!, t).Invoke(null, null)!)
            .ToList();
        // Problems of all classes are collected first, so one failing run names each of them.
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void A_reused_defence_restarts_its_regulators_and_draws_the_constructors_first_due_time_again_at_the_new_time()
    {
        var pool = new StatePool<IPSPlayer>();
        AIGameClock.SetTime(1000f);
        Kestrel.Engine.Random.InitState(5);
        PS_Defense first = pool.Take<PS_Defense>();
        (float period, float due) = first.m_StealRegulator.Values;
        Assert.Equal(PS_Defense.STEAL_PERIOD, period);
        Assert.InRange(due, 1000f, 1999f);
        Assert.Equal((0f, 0f), first.m_BlockRegulator.Values);
        // Both regulators are moved off their built values, so that a reuse that left them alone
        // would fail below.
        first.m_StealRegulator.setUpdatePeriod(5f);
        first.m_BlockRegulator.setUpdatePeriod(700f);
        pool.Return(first);

        AIGameClock.SetTime(6000f);
        // The seed of the first Take again gives the same draw, so only the time differs: a first
        // due time of 1400 at time 1000 would now be 6400 at time 6000.
        Kestrel.Engine.Random.InitState(5);
        PS_Defense again = pool.Take<PS_Defense>();
        Assert.Same(first, again);
        // The same draw, from the new time; the regulator the constructor left alone is as new.
        Assert.Equal((PS_Defense.STEAL_PERIOD, due + 5000f), again.m_StealRegulator.Values);
        Assert.Equal((0f, 0f), again.m_BlockRegulator.Values);
    }

    /// <summary>A state with a list: nothing puts a list back as it was built.</summary>
    private sealed class KeepsAList : State<object>
    {
        /// <summary>
        /// The field's name is expected in the refusal, so renaming it means changing the test data
        /// too.
        /// </summary>
        public readonly List<int> Seen = new();
    }

    /// <summary>A state whose constructor draws outside any regulator: a reuse could not repeat it.</summary>
    private sealed class RollsInItsConstructor : State<object>
    {
        public int Roll = Kestrel.Engine.Random.Range(0, 100);
    }

    private sealed class Plain : State<object>
    {
        public int Value = 3;
    }

    [Theory]
    [InlineData(typeof(KeepsAList), "Seen")]
    [InlineData(typeof(RollsInItsConstructor), "draws from the shared generator")]
    public void A_class_that_cannot_be_put_back_is_built_afresh_at_every_request_and_says_why(Type type, string reason)
    {
        var pool = new StatePool<object>();
        // The class comes in as a Type, so the generic Take has to be closed over it by
        // reflection.
        MethodInfo take = typeof(StatePool<object>).GetMethod(nameof(StatePool<object>.Take))!.MakeGenericMethod(type);
        AIGameClock.SetTime(1000f);
        var first = (State<object>)take.Invoke(pool, null)!;
        pool.Return(first);
        // In a later frame a kept object could be handed out, so getting another one here is due
        // to the refusal and not to the frame rule.
        AIGameClock.SetTime(2000f);
        var second = (State<object>)take.Invoke(pool, null)!;

        Assert.NotSame(first, second);
        Assert.Contains(reason, pool.RefusalOf(type), StringComparison.Ordinal);
        Assert.Equal(0, pool.KeptCount(type));
    }

    private sealed class Watcher : IStateObserver<object>
    {
        public void OnEntered(State<object> state) { }
        public void OnLeft(State<object> state) { }
        public void OnUpdated(State<object> state) { }
    }

    [Fact]
    public void A_state_that_left_is_taken_again_only_in_a_later_frame_and_only_once_watched_or_not()
    {
        var pool = new StatePool<object>();
        AIGameClock.SetTime(1000f);
        Plain a = pool.Take<Plain>();
        a.Value = 9;
        pool.Return(a);
        pool.Return(a);
        // The frame it left in may still run code on it.
        Assert.NotSame(a, pool.Take<Plain>());

        // The extra object taken above was never returned, so a is the only one the pool can hand
        // out. A clock 25 further on already counts as a later frame.
        AIGameClock.SetTime(1025f);
        Plain again = pool.Take<Plain>();
        Assert.Same(a, again);
        Assert.Equal(3, again.Value);
        // Given back twice, taken once.
        Assert.NotSame(a, pool.Take<Plain>());

        // A watched tree's states go the same way, and come back as new ones, unwatched until their new tree says so.
        again.setObserver(new Watcher());
        again.Value = 11;
        pool.Return(again);
        AIGameClock.SetTime(2000f);
        Plain watchedBefore = pool.Take<Plain>();
        Assert.Same(again, watchedBefore);
        Assert.Equal(3, watchedBefore.Value);
        Assert.False(watchedBefore.hasLeft());
    }

    /// <summary>A tree of the framework's own: a parent whose children are plain states.</summary>
    private sealed class Parent : State<object>
    {
        public void Ask<S>() where S : State<object>, new() => requestSubState<S>(null, null);
    }

    /// <summary>
    /// Refuses to be left from its entry on, so requests made to its parent wait until the test
    /// allows the exit.
    /// </summary>
    private sealed class Sticky : State<object>
    {
        public override void onEnter()
        {
            base.onEnter();
            setExitable(false);
        }
    }

    [Fact]
    public void Children_that_left_a_tree_or_were_replaced_while_waiting_are_reused_by_its_later_requests()
    {
        var root = new Parent();
        root.setOwner(new object());
        root.onEnter();
        AIGameClock.SetFrame(40);
        root.Ask<Plain>();
        var plain = (Plain)root.getCurSubstate()!;
        root.Ask<Sticky>();
        var sticky = (Sticky)root.getCurSubstate()!;
        // The sticky child keeps the next requests waiting; each replaces the one before.
        root.Ask<Plain>();
        var waiting = (Plain)root.getNextSubState()!;
        root.Ask<Plain>();
        Assert.NotSame(waiting, root.getNextSubState());

        AIGameClock.SetFrame(41);
        sticky.setExitable(true);
        // The update finds the sticky child exitable, lets it exit and enters the waiting Plain,
        // all in frame 41. The sticky object may therefore be taken again from frame 42.
        root.update();
        // The waiting request runs now; the child that left and the replaced request are taken by the next ones.
        Assert.IsType<Plain>(root.getCurSubstate());
        AIGameClock.SetFrame(42);
        root.Ask<Sticky>();
        Assert.Same(sticky, root.getCurSubstate());
        root.Ask<Plain>();
        // The new Sticky blocks again, so this request waits and is read with getNextSubState. Two
        // Plain objects are free by now, the one that left and the replaced one; either is
        // accepted, so the pool's order stays open.
        Assert.True(ReferenceEquals(root.getNextSubState(), plain) || ReferenceEquals(root.getNextSubState(), waiting));
    }
}
