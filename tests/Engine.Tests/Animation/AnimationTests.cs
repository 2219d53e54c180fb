/*
 * Checks that animation clips drive component members by path and name, fire their events and stop
 * as their wrap mode says. Each test builds a small object tree, attaches a clip and moves time
 * forward through a headless host, so results depend on simulated seconds only.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Animation;

namespace Our.Tests.Animations;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Hit(string what) => Calls.Add(what);
    }

    /// <summary>
    /// Offers both a property and a public field, so the clip has to bind to either kind, including
    /// one channel of the colour.
    /// </summary>
    private sealed class Glow : Component
    {
        public float Strength { get; set; }
        public Color Tint = Color.White;
    }

    [Fact]
    public void ClipAnimatesPropertiesOfChildrenAndFiresEventsEachLoop()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("arm");
        child.Transform.SetParent(root.Transform, false);
        var glow = child.AddComponent<Glow>();
        var receiver = root.AddComponent<Receiver>();

        var clip = new AnimationClip("swing") { WrapMode = AnimationWrapMode.Loop };
        // At 0.25 seconds the linear curves give x = 2.5 and Strength = 1 + 2 x 0.25 = 1.5.
        clip.SetCurve("arm", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        clip.SetCurve("arm", typeof(Glow), "Strength", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("arm", typeof(Glow), "Tint.g", AnimationCurve.Constant(0, 1, 0.25f));
        clip.AddEvent(new AnimationEvent(0.5f, "Hit", "mid"));
        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(clip);

        Assert.True(anim.Play("swing"));
        _host.RunFor(0.25f);
        Assert.Equal(2.5f, child.Transform.LocalPosition.X, 2);
        Assert.Equal(1.5f, glow.Strength, 2);
        Assert.Equal(0.25f, glow.Tint.g);
        Assert.Empty(receiver.Calls);

        _host.RunFor(2.0f); // passes 0.5 in this loop, 1.5 and 2.0 no, 2.5 not yet
        Assert.Equal(new[] { "mid", "mid" }, receiver.Calls);

        // The clip stands at 2.25 seconds. At double speed, half a second moves it to 3.25, which
        // passes 2.5 once and adds the third call.
        anim["swing"]!.Speed = 2f;
        _host.RunFor(0.5f);
        Assert.Equal(3, receiver.Calls.Count);
        Assert.True(anim.IsPlayingClip("swing"));

        Assert.False(anim.Play("missing"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "no clip named missing"));
    }

    [Fact]
    public void OnceClipStopsAtItsEndWithTheLastValues()
    {
        var o = new SceneObject("door");
        var clip = new AnimationClip("open");
        // The empty path addresses the object that carries the animation.
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 0.5f, 3));
        var anim = o.AddComponent<Animation>();
        anim.Clip = clip;
        // Play is never called here: assigning the clip is enough for it to start by the first
        // step.
        _host.Step();
        Assert.True(anim.IsPlaying);
        _host.RunFor(1f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(3f, o.Transform.LocalScale.Y, 4);
        // The x scale has no curve and must stay untouched.
        Assert.Equal(Vector3.One.X, o.Transform.LocalScale.X);
    }
}
