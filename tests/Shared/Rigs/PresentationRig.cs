using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Presentation;

namespace Our.Fixtures;

/// <summary>Small builders shared by the presentation tests.</summary>
internal static class PresentationRig
{
    /// <summary>Frames of a quarter second: speeds of 1 then move in exact binary steps.</summary>
    public static HeadlessHost QuarterSecondHost() => new(new HeadlessHostOptions { FrameSeconds = 0.25f });

    public static TransitionsDataBase Data(float speed = 1f, bool interruption = true, AnimationCurve? curve = null,
        params (string Name, float Pos, bool Is3D)[] keys)
    {
        var data = new TransitionsDataBase { _TransitionSpeed = speed, _AllowAnimationInterruption = interruption };
        if (curve is not null) data._MoveFunction = curve;
        foreach (var (name, pos, is3D) in keys)
            data._AudioKeys.Add(new TransitionsDataBase.TransitionEffectAudioKey { _AudioName = name, _RelativePos = pos, _3DSound = is3D });
        return data;
    }

    /// <summary>A curve through the given (time, value) points with straight segments.</summary>
    public static AnimationCurve Linear(params (float T, float V)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var inSlope = i > 0 ? (points[i].V - points[i - 1].V) / (points[i].T - points[i - 1].T) : 0f;
            var outSlope = i < points.Length - 1 ? (points[i + 1].V - points[i].V) / (points[i + 1].T - points[i].T) : 0f;
            keys[i] = new Keyframe(points[i].T, points[i].V, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// A component of type T on a new object, configured by <paramref name="setup"/> before it is created (the
    /// object is built inactive and activated at the end, as a loaded scene would).
    /// </summary>
    public static T Make<T>(Action<T>? setup = null, SceneObject? on = null, string name = "fx") where T : Component, new()
    {
        var go = on ?? new SceneObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    public static T MakeTransition<T>(TransitionsDataBase data, Action<T>? setup = null, SceneObject? on = null) where T : TransitionsBase, new() =>
        Make<T>(t =>
        {
            t._Data = data;
            setup?.Invoke(t);
        }, on);

    /// <summary>A silent clip of exactly <paramref name="seconds"/> (at 1000 frames a second).</summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)Math.Round(seconds * 1000), 1, 1000);

    public static AudioDataBank Bank(params AudioDataBank.AudioDataBankPair[] entries)
    {
        var bank = new AudioDataBank();
        foreach (var e in entries) bank.Add(e);
        return bank;
    }

    public static AudioDataBank.AudioDataBankPair Entry(string name, float seconds = 10f, float volume = 1f, float loopedTime = 0f, bool loopInfinite = false) =>
        new() { _AudioName = name, _AudioClip = Clip(name, seconds), _Volume = volume, _LoopedTime = loopedTime, _LoopInfinite = loopInfinite };

    /// <summary>The audio service with <paramref name="bank"/> and the game's two mixers on a new object.</summary>
    public static AudioController Audio(AudioDataBank bank, float fade = 1f, bool mixers = true, string name = "audio")
    {
        if (mixers) Our.Content.Audio.GameAudio.Register();
        return Make<AudioController>(a =>
        {
            a._AudioData = bank;
            a._MusicFadeoutDuration = fade;
            if (!mixers) return;
            a._2DMixer = Our.Content.Audio.GameAudio.LoadGroup2D();
            a._3DMixer = Our.Content.Audio.GameAudio.LoadGroup3D();
        }, name: name);
    }

    /// <summary>How many sources play a clip of this name right now.</summary>
    public static int Playing(string clipName) =>
        AudioSystem.Current!.Sources.Count(s => s.IsPlaying && s.Clip?.Name == clipName);

    /// <summary>A transition that records every position it applies.</summary>
    internal sealed class Probe : TransitionsBase
    {
        public readonly List<float> Applied = new();

        public override void UpdateTransition() => Applied.Add(NormalizedPosition);
    }
}

internal static class TemplateRig
{
    private static int _counter;

    /// <summary>Builds an object tree as authored content (registries can be filled) and places one copy in the scene.</summary>
    public static SceneObject Spawn(Action<SceneObject> build, bool rect = false)
    {
        var path = "Tests/template_" + (++_counter);
        Resources.RegisterTemplate(path, root =>
        {
            if (!rect)
            {
                build(root);
                return;
            }
            // A UI root: the template's own root holds a rect node that carries everything.
            var ui = SceneObject.Create<Our.Engine.UI.RectTransform>("ui");
            ui.Transform.SetParent(root.Transform, false);
            build(ui);
        });
        var template = Resources.Load<SceneObject>(path)!;
        return SceneObject.Instantiate(template);
    }
}
