using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Game.Assets.Audio;

namespace Dentwave.Game.Shell;

/// <summary>
/// The background music of the whole game on the persistent "MusicPlayer": one piece after another, each drawn
/// at random from <see cref="musicClips"/>. The options menu sets its volume; this component reads no profile.
/// </summary>
public sealed class musicScript : Component
{
    public const string ObjectName = "MusicPlayer";

    public AudioClip[] musicClips = Array.Empty<AudioClip>();
    public AudioSource? musicPlaying;
    /// <summary>Seconds of the current piece heard so far.</summary>
    public float timePlaying;
    public float musicVolume = 0.2f;
    public int musicEnabled = 1;

    // Set once the sound device was heard playing the piece, so its end is taken from the device too.
    bool heard;
    // A stream of its own: the music never shifts the draws a seeded race replays.
    readonly System.Random draws = new();

    /// <summary>A second player that gives way to the one already playing; it is gone at the end of the frame.</summary>
    public bool IsLeaving { get; private set; }

    /// <summary>The music player that plays: the first one, never a second that is on its way out.</summary>
    public static SceneObject? Of(Runtime runtime)
    {
        foreach (var music in runtime.FindComponents<musicScript>(includeInactive: true))
            if (!music.IsLeaving && music.Name == ObjectName) return music.SceneObject;
        return null;
    }

    /// <summary>The music player of a scene: the game's pieces on an audio source that is heard everywhere alike.</summary>
    public static SceneObject Create(Scene scene)
    {
        var o = scene.Create(ObjectName);
        o.AddComponent<AudioSource>();
        var music = o.AddComponent<musicScript>();
        music.musicClips = Enumerable.Range(0, MusicTracks.Count).Select(MusicTracks.Clip).ToArray();
        return o;
    }

    public override void OnCreated()
    {
        // The first player lives on through every scene; a scene that brings another keeps the one playing.
        if (Engine.FindComponents<musicScript>(includeInactive: true).Count == 1) Engine.DontDestroyOnLoad(SceneObject);
        else
        {
            IsLeaving = true;
            Engine.Destroy(SceneObject);
        }
    }

    public override void OnFirstFrame()
    {
        musicPlaying = GetComponent<AudioSource>();
        if (musicEnabled == 1) PlayNext();
    }

    /// <summary>
    /// The clock runs on real time, not the game's, so a paused race is not left silent once a piece ends; it
    /// starts once the piece is ready to be heard (pieces are rendered on first play).
    /// </summary>
    public override void OnFrame()
    {
        if (musicEnabled != 1 || musicPlaying?.Clip is not { } clip) return;
        if (musicPlaying.IsPlaying) heard = true;
        bool ended = heard && !musicPlaying.IsPlaying;
        if (clip.IsReady) timePlaying += Time.UnscaledDeltaTime;
        if (ended || timePlaying >= clip.Length) PlayNext();
    }

    void PlayNext()
    {
        if (musicPlaying == null) return;
        if (musicClips.Length == 0)
        {
            Log.Warn("music: the player has no pieces to play");
            musicEnabled = 0;
            return;
        }
        // Every piece of the list can come, the same one twice in a row too.
        musicPlaying.Clip = musicClips[draws.Next(musicClips.Length)];
        musicPlaying.Play();
        timePlaying = 0f;
        heard = false;
    }
}
