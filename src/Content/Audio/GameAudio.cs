using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Presentation;

namespace Our.Content.Audio;

/// <summary>
/// The game's audio content: the synthesized clips (resource paths "Audio/Clips/" + sound name), the sound bank
/// ("Audio/SoundBank", authored in data/Audio/SoundBank.json), and the two mixers ("Audio/Mixers/Mixer2D" with its
/// group "2D" for interface sounds and music, "Audio/Mixers/Mixer3D" with "3D" for positioned sounds), each with a
/// "default" snapshot at full level and a "faded" one at silence. <see cref="Register"/> must run in every runtime
/// before the bank is loaded (scene builders call it through <see cref="AddAudioService"/>).
/// </summary>
public static class GameAudio
{
    public const string ClipFolder = "Audio/Clips/";
    public const string BankPath = "Audio/SoundBank";
    public const string Mixer2DPath = "Audio/Mixers/Mixer2D";
    public const string Mixer3DPath = "Audio/Mixers/Mixer3D";
    public const string Group2D = "2D";
    public const string Group3D = "3D";

    /// <summary>Level of the "faded" snapshot: silence.</summary>
    public const float FadedLevel = 0f;

    // Synthesis is deterministic, so clips are made once per process and shared by every runtime.
    private static readonly Dictionary<string, AudioClip> ClipCache = new(StringComparer.Ordinal);

    /// <summary>Registers every clip and both mixers with the current runtime's resources. Safe to call again.</summary>
    public static void Register()
    {
        foreach (var name in SoundRecipes.All.Keys)
        {
            var soundName = name;
            Resources.Register(ClipFolder + soundName, () => Clip(soundName));
        }
        Resources.Register(Mixer2DPath, () => MakeMixer("Mixer2D", Group2D));
        Resources.Register(Mixer3DPath, () => MakeMixer("Mixer3D", Group3D));
    }

    /// <summary>The synthesized clip of a sound name (made on first use).</summary>
    public static AudioClip Clip(string soundName)
    {
        lock (ClipCache)
        {
            if (ClipCache.TryGetValue(soundName, out var clip)) return clip;
            var signal = SoundRecipes.Make(soundName) ?? throw new ArgumentException($"no recipe for sound '{soundName}'", nameof(soundName));
            clip = signal.ToClip(soundName);
            ClipCache[soundName] = clip;
            return clip;
        }
    }

    private static AudioMixer MakeMixer(string name, string groupName)
    {
        var mixer = new AudioMixer(name);
        mixer.AddGroup(groupName);
        mixer.AddSnapshot(AudioController._DefaultSnapshotName).SetLevel(groupName, 1f);
        mixer.AddSnapshot(AudioController._FadedSnapshotName).SetLevel(groupName, FadedLevel);
        return mixer;
    }

    /// <summary>The sound bank (clips and mixers registered first).</summary>
    public static AudioDataBank? LoadBank()
    {
        Register();
        return Resources.Load<AudioDataBank>(BankPath);
    }

    public static AudioMixerGroup? LoadGroup2D() => Resources.Load<AudioMixer>(Mixer2DPath)?.FindGroup(Group2D);

    public static AudioMixerGroup? LoadGroup3D() => Resources.Load<AudioMixer>(Mixer3DPath)?.FindGroup(Group3D);

    /// <summary>
    /// Adds the audio service with the game's bank and mixers to <paramref name="owner"/> (use the persistent
    /// object, so the music survives scene changes).
    /// </summary>
    public static AudioController AddAudioService(SceneObject owner, float mainVolume = 1f)
    {
        var bank = LoadBank();
        var service = owner.AddComponent<AudioController>();
        service._AudioData = bank;
        service._2DMixer = LoadGroup2D();
        service._3DMixer = LoadGroup3D();
        service._MainVolume = mainVolume;
        service._MusicFadeoutDuration = 1f;
        return service;
    }
}
