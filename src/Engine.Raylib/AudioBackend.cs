using Our.Engine.Audio;
using Raylib_cs;

namespace Our.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through raylib's audio device: one stereo float stream that is refilled from an
/// <see cref="AudioMixdown"/> whenever raylib has consumed a buffer. The engine decides what plays and how loud;
/// this class only renders it. Without an audio device (no sound card, CI) it stays silent and makes no audio
/// calls at all, and the engine keeps running the same way.
/// Use <see cref="AttachTo"/> with the window host (it refills after every frame), or call <see cref="Start"/>
/// after the window opened, <see cref="Update"/> once per frame after the engine's frame, and <see cref="Stop"/>
/// (or Dispose) before the window closes.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames per device buffer: about 23 ms at 44.1 kHz (raylib keeps two of them queued).</summary>
    public const int BufferFrames = 1024;

    private readonly AudioMixdown _mixdown = new(SampleRate);
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _deviceOpened;
    private bool _streamLoaded;

    /// <summary>True when the device opened and the stream plays.</summary>
    public bool IsActive => _streamLoaded;

    /// <summary>Starts a backend that refills after every frame of <paramref name="host"/>; dispose it before the host.</summary>
    public static AudioBackend AttachTo(RaylibHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var backend = new AudioBackend();
        backend.Start();
        host.AfterFrame += backend.Update;
        backend._detach = () => host.AfterFrame -= backend.Update;
        return backend;
    }

    private Action? _detach;

    /// <summary>Opens the audio device and starts the output stream; logs and stays silent when there is no device.</summary>
    public void Start()
    {
        if (_deviceOpened) return;
        Raylib_cs.Raylib.InitAudioDevice();
        _deviceOpened = true;
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Warning("Audio: no audio device; sound is off for this run");
            return;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("Audio: could not open an output stream; sound is off for this run");
            return;
        }
        _streamLoaded = true;
        // Prime both queued buffers with silence so playback starts without an underrun.
        Array.Clear(_buffer);
        Push();
        Push();
        Raylib_cs.Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Refills every buffer raylib has finished with from the engine's current voices.</summary>
    public void Update()
    {
        if (!_streamLoaded) return;
        var voices = AudioSystem.Current?.Voices ?? (IReadOnlyList<AudioVoice>)Array.Empty<AudioVoice>();
        var guard = 0;
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(_stream) && guard++ < 8)
        {
            _mixdown.Mix(voices, _buffer);
            Push();
        }
    }

    /// <summary>Stops the stream and closes the device.</summary>
    public void Stop()
    {
        _detach?.Invoke();
        _detach = null;
        if (_streamLoaded)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamLoaded = false;
        }
        if (_deviceOpened)
        {
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
            _deviceOpened = false;
        }
        _mixdown.Reset();
    }

    public void Dispose() => Stop();

    private unsafe void Push()
    {
        fixed (float* data = _buffer) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, BufferFrames);
    }
}
