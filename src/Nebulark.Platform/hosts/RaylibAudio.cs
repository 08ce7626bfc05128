using Raylib_cs;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// The sound output: one stereo float stream fed from <see cref="AudioMixer"/> on the main thread.
/// A machine without a sound device (a CI box, a virtual screen) just has no sound: opening the
/// device fails quietly and the sources advance by the clock instead.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    const int bufferFrames = 4096;

    readonly float[] _buffer = new float[bufferFrames * 2];
    readonly bool _ready;
    AudioStream _stream;
    bool _disposed;

    public bool isReady => _ready;

    /// <summary>The window's sound; sources started on the window's flow of control play here.</summary>
    public AudioMixer mixer { get; } = new();

    public RaylibAudio()
    {
        mixer.MakeCurrent();
        RaylibTraceLog.quiet++;
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
            if (!_ready) return;
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            _stream = Raylib.LoadAudioStream(AudioMixer.outputSampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Raylib.CloseAudioDevice();
                _ready = false;
                return;
            }
            Raylib.PlayAudioStream(_stream);
        }
        finally
        {
            RaylibTraceLog.quiet--;
        }
        if (!_ready) Log.Debug("소리 장치가 없어 소리 없이 진행합니다");
    }

    public void Update(float realSeconds)
    {
        if (!_ready)
        {
            mixer.Advance(realSeconds);
            return;
        }
        for (int refills = 0; refills < 4 && Raylib.IsAudioStreamProcessed(_stream); refills++)
        {
            mixer.Mix(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, bufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        mixer.StopAll();
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
