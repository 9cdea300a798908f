/*
 * Checks how a command finds a method by name on the context of its window's root and calls it.
 * The constructor builds one root with a recording context, and Command hangs a button with a
 * command below it. A test then compares three things: the calls the context recorded, the bool
 * that InvokeCommand returned and the warnings counted in the engine's log.
 */
using Kestrel.Engine.Binding;

namespace Kestrel.Tests.Engine;

/// <summary>Commands call methods of the context of the window they are in.</summary>
[Collection(EngineCollection.Name)]
public sealed class BindingCommandTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "the screen failed")
        .AllowLog(LogLevel.Warning, "does nothing");
    private readonly BindingRoot _root;
    private readonly BindingTestContext _context = new();

    public BindingCommandTests()
    {
        _root = new GameObject("Window").AddComponent<BindingRoot>();
        _root.Context = _context;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds a new button on each call, so a test for a single warning has to keep the returned
    /// command and invoke that one again.
    /// </summary>
    private BindingCommand Command(string method)
    {
        var button = new GameObject("Button");
        button.Transform.SetParent(_root.Transform);
        var command = button.AddComponent<BindingCommand>();
        command.MethodName = method;
        return command;
    }

    [Fact]
    public void A_command_calls_the_named_method_with_its_arguments_converted()
    {
        Assert.True(Command("Select").InvokeCommand(2L));
        // The capital in the recorded "True" shows that the text "true" reached the method as a
        // bool.
        Assert.True(Command("Select").InvokeCommand("Ann", "true"));
        Assert.True(Command("Close").InvokeCommand());
        Assert.Equal(["Select 2", "Select Ann True", "Close"], _context.Calls);
        _engine.AssertNoErrors();
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_method_or_arguments_that_fit_none_log_once_and_call_nothing()
    {
        // Four failed calls leave two warnings, because a command warns on its first failure and
        // stays silent on the second, even when the arguments differ.
        var missing = Command("Nope");
        Assert.False(missing.InvokeCommand());
        Assert.False(missing.InvokeCommand(1));
        var mismatched = Command("Select");
        Assert.False(mismatched.InvokeCommand("two"));
        Assert.False(mismatched.InvokeCommand(1, 2, 3));

        Assert.Empty(_context.Calls);
        Assert.Equal(2, _engine.Log.Count(LogLevel.Warning));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "Command 'Nope'"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "BindingTestContext has no public method of that name"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "takes (String)"));
    }

    [Fact]
    public void A_command_follows_the_roots_context_and_does_nothing_without_one_or_while_disabled()
    {
        var close = Command("Close");
        var next = new BindingTestContext();
        _root.Context = next;
        close.InvokeCommand();
        Assert.Empty(_context.Calls);
        Assert.Equal(["Close"], next.Calls);

        _root.Context = null;
        Assert.False(close.InvokeCommand());
        Assert.False(close.InvokeCommand());
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));

        _root.Context = next;
        close.Enabled = false;
        Assert.False(close.InvokeCommand());
        Assert.Equal(["Close"], next.Calls);
    }

    [Fact]
    public void A_method_that_throws_is_logged_and_the_caller_goes_on()
    {
        // True means that a method was found and called, not that it succeeded; its exception goes
        // to the error log.
        Assert.True(Command("Fail").InvokeCommand());
        Assert.True(_engine.Log.Contains(LogLevel.Error, "the screen failed"));
    }
}
