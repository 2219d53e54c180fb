/*
 * Checks the flow action that finds a registered component by ID and calls one of its methods with
 * configured parameters. The constructor registers a Callee under "gun"; Run builds a flow of that
 * one call and an end action, steps a frame and returns the action for inspection. Callee writes
 * down the calls that reach it, so tests compare its list, the log and the component's state.
 */
using Our.Engine;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Tests.Flow;
using P = Our.Game.Flow.Actions.SceneFlowActionManipulateComponent.MethodParam;
using T = Our.Game.Flow.Actions.SceneFlowActionManipulateComponent.MethodParamType;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Flow.Actions;

/// <summary>Records the calls it receives, by overload.</summary>
internal sealed class Callee : Component
{
    public readonly List<string> Calls = new();

    public void Fire() => Calls.Add("Fire()");
    /// <summary>
    /// The parameter type is part of the text, so a call that landed in the float overload with the
    /// same number would show.
    /// </summary>
    public void Fire(int n) => Calls.Add($"Fire(int {n})");
    public void Fire(float f) => Calls.Add($"Fire(float {f})");
    public void Fire(int n, float f, bool b, string s) => Calls.Add($"Fire({n}, {f}, {b}, {s})");
    public void Fire(string s, int n) => Calls.Add($"Fire(string {s}, {n})");
    public void Boom() => throw new InvalidOperationException("boom");
    public void OnMessage(string s) => Calls.Add($"message {s}");
    public void OnMessage() => Calls.Add("message");
}

public sealed class ComponentFlowActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Callee _callee;
    private readonly SceneFlowActionComponentManipulator _registration;

    public ComponentFlowActionTests()
    {
        var target = new SceneObject("target");
        _callee = target.AddComponent<Callee>();
        _registration = new SceneObject("registration").AddComponent<SceneFlowActionComponentManipulator>();
        // ID and component are filled in after AddComponent, and must both be set before Run steps
        // a flow that looks them up.
        _registration._ID = "gun";
        _registration._Component = _callee;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// These four helpers set the kind and the one value field that belongs to it; the other value
    /// fields keep their defaults.
    /// </summary>
    private static P Int(int v) => new() { _ParamType = T._int, _IntVal = v };
    private static P Float(float v) => new() { _ParamType = T._float, _FloatVal = v };
    private static P Bool(bool v) => new() { _ParamType = T._bool, _BoolVal = v };
    private static P Str(string v) => new() { _ParamType = T._string, _StringVal = v };

    private SceneFlowActionManipulateComponent Run(string id, string method, params P[] parameters)
    {
        var runner = Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionManipulateComponent>("call", a =>
            {
                a._ComponentID = id;
                a._MethodName = method;
                // Makes a list of the action's own, which a test can change later without touching
                // the array passed in.
                a._MethodParameters = parameters.ToList();
            }),
            Child<SceneFlowActionEnd>("end"));
        _host.Step();
        // Every test that uses Run therefore also checks that the flow reached its end within one
        // step, even when the call failed or threw.
        Assert.False(SceneFlowController.FlowRunning);
        return runner.Action<SceneFlowActionManipulateComponent>("call");
    }

    /// <summary>
    /// Covers no parameters, one of each numeric kind, and mixed lists in which the order counts:
    /// (string, int) is an overload, so "a" comes before 7.
    /// </summary>
    public static TheoryData<P[], string> Overloads => new()
    {
        { [], "Fire()" },
        { [Int(3)], "Fire(int 3)" },
        { [Float(2.5f)], "Fire(float 2.5)" },
        { [Int(1), Float(0.5f), Bool(true), Str("x")], "Fire(1, 0.5, True, x)" },
        { [Str("a"), Int(7)], "Fire(string a, 7)" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void The_method_is_chosen_by_name_and_the_exact_kinds_of_its_parameters(P[] parameters, string expected)
    {
        Run("gun", "Fire", parameters);
        Assert.Equal([expected], _callee.Calls);
    }

    /// <summary>
    /// Fire does have overloads with two parameters or fewer, but none takes (bool, int), so a
    /// matching name or count is not enough and no conversion is tried.
    /// </summary>
    [Theory]
    [InlineData("Fire", "Fire")]
    [InlineData("Missing", "Missing")]
    public void A_call_without_a_matching_method_is_logged_and_the_flow_goes_on(string method, string logged)
    {
        // Fire has no (bool, int) overload, and no Missing method exists at all.
        Run("gun", method, Bool(true), Int(1));
        Assert.Empty(_callee.Calls);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error,
            "SceneFlowActionManipulateComponent: Requestde method to invoke: " + logged + " doesn't exist!"));
    }

    [Fact]
    public void A_throwing_method_is_logged_and_does_not_stop_the_flow()
    {
        Run("gun", "Boom");
        // Either log level will do; what matters is that the exception's message is logged and the
        // flow still ends.
        Assert.True(_host.LogCapture.Contains(LogLevel.Exception, "boom") || _host.LogCapture.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void SetActive_and_enabled_switch_the_registered_component_by_the_first_bool()
    {
        // "enabled" and "SetActive" act as switches on the component and its object. Callee
        // records nothing for them, as the last assertion confirms.
        Run("gun", "enabled", Bool(false));
        Assert.False(_callee.Enabled);
        Run("gun", "enabled", Bool(true));
        Assert.True(_callee.Enabled);
        // The first bool decides: false switches the object off although true follows it.
        Run("gun", "SetActive", Bool(false), Bool(true));
        Assert.False(_callee.SceneObject.ActiveSelf);
        // Without a parameter nothing is switched.
        Run("gun", "SetActive");
        Assert.False(_callee.SceneObject.ActiveSelf);
        Assert.Empty(_callee.Calls);
    }

    [Fact]
    public void An_unknown_id_does_nothing_and_succeeds_and_the_first_registration_with_the_id_wins()
    {
        var action = Run("nothing", "Fire");
        // No registration has this ID, so the action keeps null and the flow still finishes, which
        // Run has already checked.
        Assert.Null(action._ComponentManipulator);
        Assert.Empty(_callee.Calls);

        var other = new SceneObject("other").AddComponent<Callee>();
        var second = new SceneObject("second").AddComponent<SceneFlowActionComponentManipulator>();
        // A later registration with an ID already in use is allowed, but the lookup stops at the
        // earlier one, so only `_callee` gets the call.
        second._ID = "gun";
        second._Component = other;
        action = Run("gun", "Fire");
        Assert.Same(_registration, action._ComponentManipulator);
        Assert.Single(_callee.Calls);
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void Registrations_are_listed_once_while_they_live()
    {
        Assert.Equal([_registration], SceneFlowActionComponentManipulator.AllComponentManipulators);
        // The copy lists itself as soon as it is created, behind the first registration and with
        // the same ID.
        var copy = SceneObject.Instantiate(_registration.SceneObject);
        var copied = copy.GetComponent<SceneFlowActionComponentManipulator>()!;
        Assert.Equal([_registration, copied], SceneFlowActionComponentManipulator.AllComponentManipulators);
        // Leaves the list at once, without waiting for a Step, so no lookup can return a destroyed
        // registration.
        SceneObject.DestroyImmediate(_registration.SceneObject);
        Assert.Equal([copied], SceneFlowActionComponentManipulator.AllComponentManipulators);
        Assert.Equal("gun", copied.ID);
    }

    [Fact]
    public void Send_message_passes_the_first_parameter_or_nothing()
    {
        // The unknown ID lets the flow run without calling anything. It serves only to obtain an
        // action that holds two parameters.
        var action = Run("nothing", "", Str("hello"), Int(2));
        action.ExecuteSendMessage(_callee.SceneObject, "OnMessage");
        // With "hello" first, the 2 was ignored; with an empty list the overload without
        // parameters receives the message.
        action._MethodParameters.Clear();
        action.ExecuteSendMessage(_callee.SceneObject, "OnMessage");
        Assert.Equal(["message hello", "message"], _callee.Calls);
    }
}
