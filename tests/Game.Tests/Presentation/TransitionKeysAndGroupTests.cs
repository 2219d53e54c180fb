/*
 * Checks the audio keys of a transition and the controller that drives a group of transitions. The
 * key tests start a Probe, advance it in frames of 0.25 s and compare how often each sound has
 * been played. The controller tests build a template with its registry, spawn it and work on the
 * spawned controller, whose members come from the registry entry and not from the node's children.
 * The audio bank has to be in place before a key fires, so the constructor sets it up.
 */
using Our.Content;
using Our.Engine;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class TransitionKeysAndGroupTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    public TransitionKeysAndGroupTests()
    {
        _host.Step();
        Audio(Bank(Entry("k25"), Entry("k50"), Entry("k100"), Entry("k3d")));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the counts in the order k25, k50, k100. They add up over a test and do not drop again,
    /// so a key that fires twice shows as 2.
    /// </summary>
    private static int[] Counts() => new[] { Playing("k25"), Playing("k50"), Playing("k100") };

    /// <summary>
    /// A key fires in the step that reaches or passes its position, including one exactly on it:
    /// k25 goes off inside the start. The step to 0.75 reaches no new key.
    /// </summary>
    [Fact]
    public void Each_key_fires_once_in_the_step_that_reaches_it()
    {
        var t = MakeTransition<Probe>(Data(keys: new[] { ("k25", 0.25f, false), ("k50", 0.5f, false), ("k100", 1f, false) }));
        t.StartTransition(0f, 1f);
        Assert.Equal(new[] { 1, 0, 0 }, Counts());
        _host.Step();
        Assert.Equal(new[] { 1, 1, 0 }, Counts());
        _host.Step();
        Assert.Equal(new[] { 1, 1, 0 }, Counts());
        _host.Step();
        Assert.Equal(new[] { 1, 1, 1 }, Counts());
        _host.Step(2);
        Assert.Equal(new[] { 1, 1, 1 }, Counts());
    }

    /// <summary>
    /// Keys are compared with the position alone, not with the direction. Turning around begins a
    /// new pass over the keys, and its first step to 0.75 is already beyond 0.25 and 0.5, so on the
    /// way down neither fires at its own position.
    /// </summary>
    [Fact]
    public void A_turn_around_fires_every_key_at_or_below_its_first_step_at_once()
    {
        var t = MakeTransition<Probe>(Data(keys: new[] { ("k25", 0.25f, false), ("k50", 0.5f, false) }));
        t.StartTransition(0f, 1f);
        _host.Step(3);
        Assert.Equal(new[] { 1, 1, 0 }, Counts());

        t.ContinueTransition(0f); // first step at 0.75: both keys at once
        Assert.Equal(new[] { 2, 2, 0 }, Counts());
        _host.Step(3);
        Assert.Equal(new[] { 2, 2, 0 }, Counts());
    }

    [Fact]
    public void Without_interruption_a_restart_fires_the_keys_below_the_kept_position_again()
    {
        var t = MakeTransition<Probe>(Data(interruption: false, keys: new[] { ("k25", 0.25f, false), ("k50", 0.5f, false), ("k100", 1f, false) }));
        t.StartTransition(0f, 1f);
        _host.Step();
        Assert.Equal(new[] { 1, 1, 0 }, Counts());

        // The position is kept but the pass over the keys starts again, so k25 and k50 sound a
        // second time at 0.75, and k100 still waits for 1.
        t.StartTransition(0f, 1f); // keeps 0.5 and steps to 0.75
        Assert.Equal(0.75f, t.NormalizedPosition);
        Assert.Equal(new[] { 2, 2, 0 }, Counts());
    }

    [Fact]
    public void A_3D_key_plays_on_a_source_that_follows_the_transition_node()
    {
        // A key at 0 fires in the first step, so the source exists as soon as the start returns.
        var t = MakeTransition<Probe>(Data(keys: new[] { ("k3d", 0f, true) }));
        t.StartTransition(0f, 1f);
        var source = Assert.Single(t.SceneObject.GetComponentsInChildren<AudioSourceController>());
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Source!.SpatialBlend);
    }

    [Fact]
    public void Keys_without_an_audio_service_play_nothing_and_still_advance()
    {
        SceneObject.DestroyImmediate(AudioController.Get()!.SceneObject);
        var t = MakeTransition<Probe>(Data(keys: new[] { ("k25", 0.25f, false), ("k50", 0.5f, false) }));
        t.StartTransition(0f, 1f);
        _host.Step();
        // Both keys count as passed at 0.5 although nothing could be played.
        Assert.Equal(2, t._LastAudioKeyIndex);
    }

    [Fact]
    public void Controller_plays_every_member_of_its_group_in_registry_order()
    {
        var data = Data();
        TransitionsController controller = null!;
        Probe first = null!, second = null!, outsider = null!;
        TemplateRig.Spawn(root =>
        {
            controller = root.AddComponent<TransitionsController>();
            first = AddProbe(root, "first", data);
            second = AddProbe(root, "second", data);
            outsider = AddProbe(root, "outsider", data);
            // Registered in the reverse order of creation, so the order check can tell the
            // registry from the hierarchy. The outsider is left out on purpose.
            RegistryBuilder.For(root).Add<TransitionsBase>("controlled_transition", second, first);
        });
        var copy = SceneObject.FindObjectOfType<TransitionsController>()!;
        var members = copy.Transitions.Cast<Probe>().ToList();
        Assert.Equal(new[] { "second", "first" }, members.Select(m => m.SceneObject.Name));

        var order = new List<string>();
        foreach (var m in members) m.OnTransitionFinished += x => order.Add(x.SceneObject.Name);
        copy.SetInitialDelay(0.5f, true);
        // The delay of 0.5 s is passed on to each member: after the start it has 0.25 s left and
        // the members wait at 0.5. The next frame moves them to 0.75 and the one after that to 1.
        copy.StartTransition(0.5f, 1f);
        Assert.All(members, m => Assert.Equal(0.5f, m.NormalizedPosition));
        _host.Step();
        Assert.Empty(order);
        _host.Step();
        // Sorted by name, so the test asks only that both finished, not which came first.
        Assert.Equal(new[] { "first", "second" }, order.OrderBy(n => n));

        copy.ResetTransition();
        Assert.All(members, m => Assert.Equal(0f, m.NormalizedPosition));
        copy.ContinueTransitionClamped(2f);
        Assert.All(members, m => Assert.Equal(1f, m.DesiredTransitionPosition));

        // Single also demands that just one live probe has this name.
        var lonely = SceneObject.FindObjectsOfType<Probe>().Single(p => p.SceneObject.Name == "outsider");
        Assert.False(lonely.IsInTransition);
    }

    [Fact]
    public void Controller_without_members_logs_the_registry_line_and_does_nothing()
    {
        TemplateRig.Spawn(root =>
        {
            var c = root.AddComponent<TransitionsController>();
            // No entry is registered under this ID, so the lookup fails, logs the error and leaves
            // an empty list.
            c._TransitionsID = "nobody";
            RegistryBuilder.For(root);
        });
        var copy = SceneObject.FindObjectOfType<TransitionsController>()!;
        Assert.Empty(copy.Transitions);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "Component with ID: nobody not found"));
        // There is nothing to assert here: these calls pass as long as an empty group does not
        // make them throw.
        copy.StartTransition(0f, 1f);
        copy.RestartTransition();
        copy.ResetTransition();
    }

    /// <summary>
    /// The callers pass the same data object to each probe, so the members of a group run with
    /// equal settings and stay in step.
    /// </summary>
    private static Probe AddProbe(SceneObject root, string name, TransitionsDataBase data)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        var p = child.AddComponent<Probe>();
        p._Data = data;
        return p;
    }
}
