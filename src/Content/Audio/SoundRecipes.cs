/*
 * Maps each sound name to a function that synthesizes its signal, so building the table makes no
 * sound data; Make looks a name up and runs its recipe anew on each call. Recipes layer and chain
 * shaped tones, sweeps and noise. Arpeggios and music go through Sequence, which splits a note
 * string into tokens, asks a callback for each part and fits it to whole steps, while Hz turns
 * note tokens into frequencies. The methods share no changing state, so recipes can run in any
 * order.
 */
using Our.Engine.Audio;

namespace Our.Content.Audio;

/// <summary>
/// The game's sounds, synthesized from short recipes of tones, sweeps, noise and envelopes, so the game ships no
/// audio files. Each recipe is deterministic (noise is seeded), so a sound is the same on every run.
/// </summary>
public static class SoundRecipes
{
    /// <summary>The recipe of every sound name, in bank order.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Signal>> All = new Dictionary<string, Func<Signal>>
    {
        // interface
        [SoundNames.ClickCommon] = () => Tone(Waveform.Square, 1800, 0.035f, 0.35f, Envelope.Pluck(0.03f)).LowPass(5000),
        [SoundNames.UIConfirm] = () => Tone(Waveform.Triangle, 660, 0.07f, 0.6f, Envelope.Pluck(0.07f))
            .Then(Tone(Waveform.Triangle, 990, 0.12f, 0.6f, Envelope.Pluck(0.12f))),
        [SoundNames.UICancel] = () => Tone(Waveform.Triangle, 520, 0.07f, 0.6f, Envelope.Pluck(0.07f))
            .Then(Tone(Waveform.Triangle, 350, 0.12f, 0.6f, Envelope.Pluck(0.12f))),
        [SoundNames.UIError] = () => Tone(Waveform.Square, 180, 0.12f, 0.35f, new Envelope(0.005f, 0.02f, 0.8f, 0.03f))
            .Then(Signal.Silence(0.04f))
            .Then(Tone(Waveform.Square, 150, 0.18f, 0.35f, new Envelope(0.005f, 0.02f, 0.8f, 0.06f)))
            .LowPass(2500),
        [SoundNames.UIPurchase] = () => Arpeggio(Waveform.Triangle, 0.06f, 0.5f, "C6 E6 G6 C7"),
        [SoundNames.UIReward] = () => Arpeggio(Waveform.Sine, 0.05f, 0.5f, "G6 B6 D7 G7")
            .Mix(Noise(NoiseKind.White, 0.25f, 0.08f, Envelope.Pluck(0.25f), seed: 7).HighPass(7000)),
        [SoundNames.UIUpgradeStarted] = () => Sweep(Waveform.Saw, 200, 800, 0.35f, 0.3f, new Envelope(0.02f, 0.1f, 0.7f, 0.1f)).LowPass(3000),
        [SoundNames.UIUpgradeDone] = () => Arpeggio(Waveform.Square, 0.07f, 0.3f, "C5 G5 C6 E6 G6").LowPass(4000),
        [SoundNames.UISwap] = () => Sweep(Waveform.Triangle, 500, 900, 0.08f, 0.5f, Envelope.Pluck(0.08f)),
        [SoundNames.UITyping] = () => Noise(NoiseKind.White, 0.02f, 0.3f, Envelope.Pluck(0.02f), seed: 3).HighPass(3000),
        [SoundNames.UIWhoosh] = () => Noise(NoiseKind.White, 0.3f, 0.4f, new Envelope(0.12f, 0.05f, 0.6f, 0.12f), seed: 5)
            .LowPass(1800).HighPass(300),

        // music
        [SoundNames.MusicMenu] = MenuMusic,
        [SoundNames.MusicBattle1] = () => BattleMusic(140, "A2 A2 A3 A2 G2 G2 G3 G2 F2 F2 F3 F2 E2 E2 E3 E2",
            "A4 - C5 - E5 D5 C5 - B4 - D5 - G5 F5 E5 - A4 - C5 - F5 E5 D5 - E5 - B4 - G#4 - - -"),
        [SoundNames.MusicBattle2] = () => BattleMusic(150, "D2 D3 D2 D3 C2 C3 C2 C3 A#1 A#2 A#1 A#2 A1 A2 C2 C3",
            "D5 - F5 - A5 - G5 F5 E5 - G5 - C5 - E5 - D5 - A#4 - F5 - D5 - A4 - C#5 - E5 - A5 -"),

        // weapons
        [SoundNames.ShotTurret] = () => Noise(NoiseKind.White, 0.09f, 0.7f, Envelope.Pluck(0.08f), seed: 11).LowPass(3500)
            .Mix(Tone(Waveform.Square, 140, 0.06f, 0.3f, Envelope.Pluck(0.05f))),
        [SoundNames.ShotBlaster] = () => Sweep(Waveform.Square, 1400, 250, 0.2f, 0.45f, new Envelope(0.003f, 0.15f, 0.1f, 0.04f), SweepShape.Exponential),
        [SoundNames.ShotCanon] = () => Noise(NoiseKind.Brown, 0.45f, 1f, Envelope.Pluck(0.4f), seed: 13).LowPass(900)
            .Mix(Sweep(Waveform.Sine, 120, 40, 0.35f, 0.8f, Envelope.Pluck(0.33f))),
        [SoundNames.ShotHeal] = () => Sweep(Waveform.Sine, 500, 1000, 0.5f, 0.4f, new Envelope(0.05f, 0.1f, 0.7f, 0.2f))
            .Mix(Sweep(Waveform.Sine, 750, 1500, 0.5f, 0.2f, new Envelope(0.05f, 0.1f, 0.7f, 0.2f))),
        [SoundNames.ShotRocket] = () => Noise(NoiseKind.White, 0.6f, 0.6f, new Envelope(0.02f, 0.2f, 0.5f, 0.3f), seed: 17).LowPass(1500)
            .Mix(Sweep(Waveform.Saw, 90, 220, 0.6f, 0.2f, new Envelope(0.02f, 0.2f, 0.5f, 0.3f)).LowPass(800)),
        [SoundNames.ShotMortar] = () => Sweep(Waveform.Sine, 220, 60, 0.25f, 0.9f, Envelope.Pluck(0.24f))
            .Mix(Noise(NoiseKind.Brown, 0.25f, 0.6f, Envelope.Pluck(0.2f), seed: 19).LowPass(600)),

        // impacts and explosions
        [SoundNames.ImpactBullet] = () => Noise(NoiseKind.White, 0.06f, 0.6f, Envelope.Pluck(0.05f), seed: 23).HighPass(1200)
            .Mix(Tone(Waveform.Triangle, 2400, 0.04f, 0.15f, Envelope.Pluck(0.04f))),
        [SoundNames.ImpactLaser] = () => Sweep(Waveform.Sine, 2000, 600, 0.12f, 0.4f, Envelope.Pluck(0.11f))
            .Mix(Noise(NoiseKind.White, 0.08f, 0.2f, Envelope.Pluck(0.07f), seed: 29).HighPass(4000)),
        [SoundNames.ImpactShell] = () => Noise(NoiseKind.Brown, 0.3f, 0.9f, Envelope.Pluck(0.28f), seed: 31).LowPass(1200),
        [SoundNames.ExplosionSmall] = () => Explosion(0.6f, 1400, seed: 37),
        [SoundNames.ExplosionMissile] = () => Explosion(0.9f, 1000, seed: 41),
        [SoundNames.ExplosionLarge] = () => Explosion(1.4f, 700, seed: 43),

        // robots and factories
        [SoundNames.RobotDestroyed] = () => Explosion(1.1f, 900, seed: 47)
            .Mix(Sweep(Waveform.Saw, 400, 60, 0.8f, 0.25f, new Envelope(0.01f, 0.3f, 0.4f, 0.4f)).LowPass(1500)),
        [SoundNames.RobotSpawn] = () => Sweep(Waveform.Sine, 900, 150, 0.5f, 0.4f, new Envelope(0.01f, 0.2f, 0.5f, 0.2f))
            .Then(Noise(NoiseKind.Brown, 0.2f, 0.8f, Envelope.Pluck(0.18f), seed: 53).LowPass(500)),
        [SoundNames.CaptureWarning] = () => Tone(Waveform.Square, 880, 0.12f, 0.35f, new Envelope(0.005f, 0.02f, 0.8f, 0.03f))
            .Then(Signal.Silence(0.05f))
            .Then(Tone(Waveform.Square, 660, 0.12f, 0.35f, new Envelope(0.005f, 0.02f, 0.8f, 0.03f)))
            .LowPass(3500),
        [SoundNames.FactoryCaptured] = () => Arpeggio(Waveform.Triangle, 0.09f, 0.55f, "C5 E5 G5 C6"),
        [SoundNames.FactoryLost] = () => Arpeggio(Waveform.Triangle, 0.11f, 0.55f, "G4 D#4 C4 G3"),

        // battle flow and results
        [SoundNames.CountdownTick] = () => Tone(Waveform.Sine, 880, 0.15f, 0.6f, Envelope.Pluck(0.15f)),
        [SoundNames.CountdownGo] = () => Tone(Waveform.Square, 1320, 0.45f, 0.4f, new Envelope(0.005f, 0.1f, 0.6f, 0.2f)).LowPass(4000)
            .Mix(Tone(Waveform.Sine, 660, 0.45f, 0.4f, new Envelope(0.005f, 0.1f, 0.6f, 0.2f))),
        [SoundNames.StarAppear] = () => Sweep(Waveform.Sine, 1200, 2400, 0.25f, 0.5f, Envelope.Pluck(0.25f))
            .Mix(Noise(NoiseKind.White, 0.3f, 0.1f, Envelope.Pluck(0.3f), seed: 59).HighPass(8000)),
        [SoundNames.ResultWin] = () => Arpeggio(Waveform.Square, 0.12f, 0.3f, "C5 E5 G5 C6 - G5 C6*3").LowPass(3500),
        [SoundNames.ResultLose] = () => Arpeggio(Waveform.Triangle, 0.18f, 0.5f, "E4 D#4 D4 C#4*3"),
    };

    /// <summary>The signal of <paramref name="name"/>, or none when no recipe has that name.</summary>
    public static Signal? Make(string name) => All.TryGetValue(name, out var recipe) ? recipe() : null;

    // ---- building blocks ----

    private static Signal Tone(Waveform w, float hz, float seconds, float amplitude, Envelope envelope) =>
        Signal.Tone(w, hz, seconds, amplitude).Shaped(envelope);

    /// <summary>
    /// The pitch moves linearly unless a caller passes a shape, which only the blaster shot does.
    /// Start, end, length and amplitude are all floats, so swapped arguments would still compile.
    /// </summary>
    private static Signal Sweep(Waveform w, float fromHz, float toHz, float seconds, float amplitude, Envelope envelope,
        SweepShape shape = SweepShape.Linear) =>
        Signal.Sweep(w, fromHz, toHz, seconds, shape, amplitude).Shaped(envelope);

    /// <summary>
    /// The seed has no default, so each caller has to choose one; layers of one sound use different
    /// seeds.
    /// </summary>
    private static Signal Noise(NoiseKind kind, float seconds, float amplitude, Envelope envelope, int seed) =>
        Signal.Noise(seconds, amplitude, kind, seed).Shaped(envelope);

    /// <summary>
    /// Layers a full-length rumble, a shorter and brighter crack and a falling sine, all scaled
    /// from the total length. For 1.4 seconds and 700 Hz the crack lasts 0.56 seconds with a 1400
    /// Hz cutoff, and the sine lasts 0.98 seconds. The crack takes seed + 1 so that its noise has a
    /// seed of its own. Layer amplitudes add up to 2.05, hence the level is set after mixing.
    /// </summary>
    private static Signal Explosion(float seconds, float cutoffHz, int seed) =>
        Noise(NoiseKind.Brown, seconds, 1f, new Envelope(0.005f, seconds * 0.3f, 0.35f, seconds * 0.6f), seed).LowPass(cutoffHz)
            .Mix(Noise(NoiseKind.White, seconds * 0.4f, 0.35f, Envelope.Pluck(seconds * 0.35f), seed + 1).LowPass(cutoffHz * 2f))
            .Mix(Sweep(Waveform.Sine, 90, 35, seconds * 0.7f, 0.7f, Envelope.Pluck(seconds * 0.65f)))
            .Normalized(0.9f);

    /// <summary>Notes one after another, each <paramref name="step"/> long ("-" a rest, "C5*3" three steps).</summary>
    private static Signal Arpeggio(Waveform w, float step, float amplitude, string notes) =>
        Sequence(notes, step, (token, length) => Tone(w, Hz(token), length, amplitude, new Envelope(0.004f, step * 0.6f, 0.4f, step * 0.3f)));

    /// <summary>
    /// Each of the four note strings adds up to 32 steps, rests included, so the tracks end
    /// together after about 10 seconds. Lengthening one string means lengthening the others by as
    /// many steps.
    /// </summary>
    private static Signal MenuMusic()
    {
        // One beat is 60 / 96 = 0.625 seconds, and half of it 0.3125. The float literals matter,
        // since 60 / 96 in integers would be 0.
        const float step = 60f / 96f / 2f; // eighth notes at 96 beats a minute
        var bass = Sequence("A2*4 A2*4 F2*4 F2*4 C3*4 C3*4 G2*4 G2*4", step,
            (n, length) => Tone(Waveform.Triangle, Hz(n), length, 0.45f, new Envelope(0.01f, step, 0.7f, step * 0.5f)));
        // Four notes of eight steps, about 2.5 seconds each. The step-based envelope values add up
        // to five steps, which fits these long notes but not much shorter ones.
        var pad = Sequence("E4*8 C4*8 E4*8 D4*8", step,
            (n, length) => Tone(Waveform.Sine, Hz(n), length, 0.18f, new Envelope(step * 2f, step, 0.8f, step * 2f)));
        var melody = Sequence("E5 - A5 - C6 B5 A5 - F5 - A5 - C6 - A5 G5 E5 - G5 - C6 - E6 D6 - - B5 - G5 - - -", step,
            (n, length) => Tone(Waveform.Triangle, Hz(n), length, 0.3f, new Envelope(0.01f, step * 0.8f, 0.5f, step * 0.4f)));
        // The callback ignores its token, so "H" never reaches Hz, which would throw on a letter
        // that is no note. A hit on every second step gives one hat a beat.
        var hats = Sequence("H - H - H - H - H - H - H - H - H - H - H - H - H - H - H - H -", step, (_, length) => Hat(length, 0.08f));
        // With the level set after the mix, the amplitudes above act as the balance between the
        // tracks.
        return Signal.MixAll(bass, pad, melody, hats).Normalized(0.8f);
    }

    /// <summary>
    /// Expects a bass line of 16 steps and a melody of 32, because the bass is played twice and the
    /// drum pattern fills 32 steps. At 150 beats a minute a step is 0.2 seconds and the track about
    /// 6.4.
    /// </summary>
    private static Signal BattleMusic(float bpm, string bassLine, string melodyLine)
    {
        var step = 60f / bpm / 2f;
        // The filter runs on each note inside the callback, before Sequence cuts or pads it.
        var bass = Sequence(bassLine, step, (n, length) => Tone(Waveform.Saw, Hz(n), length, 0.4f, new Envelope(0.005f, step * 0.7f, 0.5f, step * 0.2f)).LowPass(900));
        // Doubles the 16-step bass to match the 32 steps of melody and drums.
        bass = Signal.Concat(bass, bass);
        var melody = Sequence(melodyLine, step, (n, length) => Tone(Waveform.Square, Hz(n), length, 0.18f, new Envelope(0.005f, step * 0.6f, 0.6f, step * 0.3f)).LowPass(3000));
        // Eight tokens four times over make 32 steps; the joining space is needed because Sequence
        // splits on spaces. Any token but "K" and "S" becomes a hat, and the sounds are made one
        // step long whatever length the token asks for.
        var drums = Sequence(string.Join(' ', Enumerable.Repeat("K H S H K K S H", 4)), step, (token, _) => token switch
        {
            "K" => Kick(step),
            "S" => Snare(step),
            _ => Hat(step, 0.12f),
        });
        return Signal.MixAll(bass, melody, drums).Normalized(0.85f);
    }

    /// <summary>
    /// Both the sweep and its pluck scale with the step, so a faster tempo gives a shorter kick.
    /// </summary>
    private static Signal Kick(float step) => Sweep(Waveform.Sine, 150, 45, step, 0.9f, Envelope.Pluck(step * 0.9f));

    /// <summary>
    /// The tone gets a shorter pluck than the noise, 0.4 of a step against 0.7. With a fixed seed
    /// every hit at one tempo is identical.
    /// </summary>
    private static Signal Snare(float step) =>
        Noise(NoiseKind.White, step, 0.5f, Envelope.Pluck(step * 0.7f), seed: 61).HighPass(1500)
            .Mix(Tone(Waveform.Triangle, 190, step, 0.3f, Envelope.Pluck(step * 0.4f)));

    /// <summary>
    /// The hit is capped at 0.05 seconds however long the step is; Sequence pads the rest of the
    /// step.
    /// </summary>
    private static Signal Hat(float length, float amplitude) =>
        Noise(NoiseKind.White, Math.Min(length, 0.05f), amplitude, Envelope.Pluck(0.04f), seed: 67).HighPass(6000);

    /// <summary>
    /// One part per token of <paramref name="notes"/>: "X" lasts one step, "X*n" n steps, "-" is a one-step rest.
    /// <paramref name="make"/> gets the token and its length in seconds; every part is cut or padded to exactly
    /// its whole steps, so all parts of a track keep the same beat.
    /// </summary>
    private static Signal Sequence(string notes, float step, Func<string, float, Signal> make)
    {
        // Rounds once per step, so that every note length is a multiple of the same frame count
        // and tracks cannot drift apart. At 1000 frames a second, a 0.2143-second step would be
        // 214 frames and a three-step note 642, not the 643 that rounding the note itself would
        // give.
        var framesPerStep = (int)Math.Round(step * (double)Signal.DefaultSampleRate);
        var parts = new List<Signal>();
        // Repeated spaces yield no token, so they can group notes without adding time.
        foreach (var raw in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var star = raw.IndexOf('*');
            var token = star < 0 ? raw : raw[..star];
            // "C5*3" splits into token "C5" and 3 steps. Whatever follows the star must be a whole
            // number, or the parse throws.
            var steps = star < 0 ? 1 : int.Parse(raw[(star + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            var seconds = steps * framesPerStep / (float)Signal.DefaultSampleRate;
            // The rest is recognised after the star is removed, so "-*4" is a rest of four steps.
            // Trimming here means a callback need not return the exact length.
            parts.Add(token == "-" ? Signal.Silence(seconds) : make(token, seconds).Trimmed(seconds));
        }
        return Signal.Concat(parts.ToArray());
    }

    /// <summary>The frequency of a note name such as "A4" (440 Hz), "C#5" or "A#1".</summary>
    public static float Hz(string note)
    {
        // Semitones from A within the same octave. Octave numbers change at C, which is why C to G
        // lie below A and only B above it.
        var names = new Dictionary<char, int> { ['C'] = -9, ['D'] = -7, ['E'] = -5, ['F'] = -4, ['G'] = -2, ['A'] = 0, ['B'] = 2 };
        var semis = names[note[0]];
        var i = 1;
        // Reads the second character unchecked, so a note needs at least a letter and an octave
        // digit. Sharps are the one accidental understood; a flat sign would fail in the octave
        // parse.
        if (note[i] == '#')
        {
            semis++;
            i++;
        }
        var octave = int.Parse(note[i..], System.Globalization.CultureInfo.InvariantCulture);
        // Octave 4 is the reference, and each octave away from it adds or removes 12 semitones:
        // "A#1" becomes 1 - 36 = -35.
        semis += (octave - 4) * 12;
        // "C#5" gives -9 + 1 + 12 = 4 semitones above A4, about 554.4 Hz. Dividing by 12f keeps
        // the fraction, which integer division would drop.
        return 440f * MathF.Pow(2f, semis / 12f);
    }
}
