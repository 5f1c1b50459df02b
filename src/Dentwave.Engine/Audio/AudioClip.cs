namespace Dentwave.Engine.Audio;

/// <summary>
/// A sound held as 32-bit float samples, interleaved when stereo. A clip can be rendered later
/// (see <see cref="Deferred"/>): its length is known at once, its samples arrive when ready and a
/// source playing it waits silently until then.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Frames: one sample per channel each.</summary>
    public int SampleCount { get; }
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>False while a deferred clip is still being rendered.</summary>
    public bool IsReady => samples != null;
    /// <summary>True when a deferred render failed: the clip stays silent.</summary>
    public bool IsFailed => failed;

    volatile float[]? samples;
    volatile bool failed;
    Func<float[]>? render;
    Task? rendering;
    readonly object gate = new();

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Check(name, channels, sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"clip '{name}' has no samples");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {samples.Length} samples do not split into {channels} channels");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        SampleCount = samples.Length / channels;
        this.samples = samples;
    }

    AudioClip(string name, int frames, int channels, int sampleRate, Func<float[]> render)
    {
        Check(name, channels, sampleRate);
        if (frames <= 0) throw new ArgumentException($"clip '{name}' must have at least one frame");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        SampleCount = frames;
        this.render = render;
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="render"/> on a worker thread the first time
    /// they are wanted. The render must be a pure function: it may not touch game state.
    /// </summary>
    public static AudioClip Deferred(string name, int frames, int channels, int sampleRate, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        return new AudioClip(name, frames, channels, sampleRate, render);
    }

    /// <summary>Starts rendering a deferred clip in the background; the task ends when it is ready.</summary>
    public Task Prepare()
    {
        if (samples != null) return Task.CompletedTask;
        lock (gate)
        {
            if (rendering != null) return rendering;
            rendering = Task.Run(() =>
            {
                try
                {
                    var data = render!();
                    if (data.Length != SampleCount * Channels)
                        throw new InvalidOperationException($"clip '{Name}' rendered {data.Length} samples, expected {SampleCount * Channels}");
                    samples = data;
                    render = null;
                }
                catch (Exception e)
                {
                    // The game plays on without this sound; whoever waits for it hears why.
                    failed = true;
                    Core.Log.Error($"audio: clip '{Name}' could not be made: {e.Message}");
                    throw;
                }
            });
            // The mixer starts a render and does not wait for it: the failure is logged above, so it is taken as seen
            // here rather than raised again, unobserved, when the task is collected.
            rendering.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return rendering;
        }
    }

    /// <summary>The samples, rendering them here and now if they are not ready yet.</summary>
    public float[] Samples
    {
        get
        {
            if (samples is { } s) return s;
            Prepare().GetAwaiter().GetResult();
            return samples!;
        }
    }

    /// <summary>The samples if ready, else null (never blocks: the mixer calls this).</summary>
    internal float[]? SamplesIfReady => samples;

    static void Check(string name, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (channels is not (1 or 2)) throw new ArgumentException($"clip '{name}': {channels} channels, only mono or stereo");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentException($"clip '{name}': sample rate {sampleRate} is out of range");
    }

    public override string ToString() => $"{Name} ({Length:0.00} s, {Channels} ch, {SampleRate} Hz)";
}
