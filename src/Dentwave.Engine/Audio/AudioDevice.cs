using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Raylib_cs;

namespace Dentwave.Engine.Audio;

/// <summary>
/// The sound output: one mixer feeding one float stream on the sound card. Opened once at start;
/// when there is no sound card the device stays silent and every source call is a no-op.
/// Owns the native stream and the raylib audio device, both freed on dispose.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    // The device thread's callback carries no user data, so it finds the live device here.
    static volatile AudioDevice? live;

    public AudioMixer Mixer { get; } = new();
    /// <summary>True when sources play into the mixer: a real sound card, or an offline render.</summary>
    public bool IsReady { get; private set; }
    /// <summary>True only with a real sound card behind the mixer.</summary>
    public bool IsHardware { get; private set; }

    AudioStream stream;

    AudioDevice() { }

    /// <summary>Tries the sound card once; never throws.</summary>
    public static AudioDevice Open()
    {
        var device = new AudioDevice();
        if (live != null)
        {
            Log.Warn("audio: a device is already open; this one stays silent");
            return device;
        }
        try
        {
            QuietAlsa();
            // Without a card the audio library warns in its own words; our one line below says it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no sound device, playing silently");
                return device;
            }
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            device.stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(device.stream))
            {
                Log.Warn("audio: the output stream could not be made, playing silently");
                Raylib.CloseAudioDevice();
                return device;
            }
            live = device;
            device.IsReady = device.IsHardware = true;
            Raylib.SetAudioStreamCallback(device.stream, &Fill);
            Raylib.PlayAudioStream(device.stream);
            Log.Info($"audio: sound on ({AudioMixer.OutputRate} Hz stereo)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Warn($"audio: sound library unavailable ({e.Message}), playing silently");
        }
        return device;
    }

    /// <summary>
    /// ALSA prints two dozen lines to the terminal when it looks for a card that is not there; its error hook is
    /// pointed at a function that drops them. The hook is process-wide, and the audio library loads the same library.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaMessage);
    }

    // ALSA's hook is variadic; the fixed arguments are all this one reads, and it reads none.
    [UnmanagedCallersOnly]
    static void DropAlsaMessage(nint file, int line, nint function, int error, nint format) { }

    /// <summary>A device with no sound card: calls are accepted and nothing is heard.</summary>
    public static AudioDevice Silent() => new();

    /// <summary>A live mixer nobody pulls but the caller (tests, exporting a mix to a file).</summary>
    public static AudioDevice Offline() => new() { IsReady = true };

    /// <summary>The device a running game uses, if its host opened one.</summary>
    public static AudioDevice? Of(Runtime? runtime) => runtime?.Services.Get<AudioDevice>();

    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    Runtime? listenerRuntime;
    long listenerFrame = -1;
    Core.Transform? listener;

    /// <summary>Where the player hears from this frame: the main camera, looked up once a frame.</summary>
    internal bool Listener(Runtime runtime, out Vector3 position, out Vector3 right)
    {
        if (runtime != listenerRuntime || runtime.Time.FrameCount != listenerFrame)
        {
            listenerRuntime = runtime;
            listenerFrame = runtime.Time.FrameCount;
            listener = Camera.Main(runtime)?.Transform;
        }
        position = listener?.Position ?? default;
        right = listener?.Right ?? Vector3.UnitX;
        return listener != null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (live is { } d) { d.Mixer.Render(output); d.Pace(frames); }
            else output.Clear();
        }
        catch
        {
            // An exception may not cross into the sound thread; a silent buffer is the safe answer.
            output.Clear();
        }
    }

    // A sound card asks for samples as it plays them. A null sink (a test machine's) asks as fast as
    // it can and would keep a core busy mixing; hold such a device back to the clock.
    readonly System.Diagnostics.Stopwatch clock = new();
    long framesSent;

    void Pace(uint frames)
    {
        if (!clock.IsRunning) clock.Start();
        framesSent += frames;
        double ahead = framesSent / (double)AudioMixer.OutputRate - clock.Elapsed.TotalSeconds;
        if (ahead > 0.25) Thread.Sleep(TimeSpan.FromSeconds(ahead - 0.1));
    }

    public void Dispose()
    {
        if (!IsHardware) { IsReady = false; return; }
        IsReady = IsHardware = false;
        Raylib.StopAudioStream(stream);
        live = null;
        Raylib.UnloadAudioStream(stream);
        stream = default;
        Raylib.CloseAudioDevice();
    }
}
