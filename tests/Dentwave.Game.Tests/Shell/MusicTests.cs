/*
 * Checks how the music player picks pieces, survives scene changes, plays through a pause and
 * behaves with an empty list. Game registers two scenes that each create a player of the same
 * name, so that loading "b" brings a rival to the one already playing. Played ticks the runtime
 * and works out from the playing time when a new piece has begun.
 */
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Game.Shell;

namespace Dentwave.Game.Tests.Shell;

public class MusicTests
{
    /// <summary>
    /// Makes a silent clip of a chosen length: at 8000 samples a second, 0.2 s takes 1600 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>Two scenes that each bring a music player with the given pieces.</summary>
    static Runtime Game(AudioClip[] clips, int seed = 7)
    {
        var rt = new Runtime(seed);
        void Scene(Scene s)
        {
            var o = s.Create(musicScript.ObjectName);
            o.AddComponent<AudioSource>();
            o.AddComponent<musicScript>().musicClips = clips;
        }
        rt.Scenes.Register("a", 0, Scene);
        rt.Scenes.Register("b", 1, Scene);
        rt.Scenes.LoadNow("a");
        return rt;
    }

    /// <summary>The pieces started while the game runs for that many real seconds, in order.</summary>
    static List<string> Played(Runtime rt, float seconds)
    {
        var started = new List<string>();
        // Starts at the largest float so that the piece found on the first tick counts as started.
        float last = float.MaxValue;
        for (int i = 0; i < seconds * 60; i++)
        {
            rt.Tick(1 / 60f);
            var music = rt.FindComponent<musicScript>()!;
            // Playing time grows while a piece runs and drops when the next begins, so a drop
            // marks a start, even when the same piece is drawn again.
            if (music.timePlaying < last) started.Add(music.musicPlaying!.Clip!.Name);
            last = music.timePlaying;
        }
        return started;
    }

    [Fact]
    public void A_list_of_three_pieces_plays_all_three_and_one_piece_plays_again_and_again()
    {
        var three = Played(Game(new[] { Clip("a", 0.2f), Clip("b", 0.2f), Clip("c", 0.2f) }), 12f);
        // Twelve seconds hold at most 60 pieces of 0.2 s. The lower limit of 50 allows 0.24 s per
        // piece, which covers a few ticks between one piece and the next.
        Assert.InRange(three.Count, 50, 62);
        Assert.Equal(new[] { "a", "b", "c" }, three.Distinct().Order());
        // Each piece about a third of the time: the last one is drawn as often as the others.
        Assert.All(three.GroupBy(n => n), g => Assert.InRange(g.Count(), 5, 35));

        var one = Played(Game(new[] { Clip("only", 0.5f) }), 3f);
        // Three seconds of half-second pieces give six starts, or seven if another begins right at
        // the end.
        Assert.InRange(one.Count, 6, 7);
        Assert.All(one, n => Assert.Equal("only", n));
    }

    [Fact]
    public void A_scene_with_its_own_player_keeps_the_first_one_and_its_piece()
    {
        // The pieces last 30 s, far longer than the test, so a change of piece could come from the
        // scene load alone.
        var rt = Game(new[] { Clip("a", 30f), Clip("b", 30f), Clip("c", 30f) });
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60f);
        var first = rt.FindComponent<musicScript>()!;
        var piece = first.musicPlaying!.Clip;
        float before = first.timePlaying;

        rt.Scenes.Load("b");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60f);
        // Inactive players are searched too, so a second player that was merely switched off would
        // fail the test.
        var players = rt.FindComponents<musicScript>(includeInactive: true);
        Assert.Single(players);
        Assert.Same(first, players[0]);
        Assert.Same(piece, first.musicPlaying!.Clip);
        // The playing time must have gone on growing, which shows that the piece was not started
        // again by the load.
        Assert.True(first.timePlaying > before);
        Assert.Equal("persistent", first.SceneObject.Scene!.Name);
    }

    [Fact]
    public void A_long_pause_never_leaves_the_game_silent()
    {
        var rt = Game(new[] { Clip("a", 1f), Clip("b", 1f) });
        rt.Tick(1 / 60f);
        // Ticks keep coming while game time stands still, so the music has to follow real time. In
        // 3.5 s the running piece counts once and new ones begin after about 1, 2 and 3 s, which
        // makes four starts.
        rt.Time.TimeScale = 0f;
        // The piece that was playing ends and three more follow while the game stands still.
        var started = Played(rt, 3.5f);
        Assert.InRange(started.Count, 4, 5);
    }

    /// <summary>
    /// An empty list must switch the player off through musicEnabled and leave a line in the log,
    /// without failing while it ticks.
    /// </summary>
    [Fact]
    public void A_player_with_no_pieces_stays_quiet_and_says_so()
    {
        var rt = Game(Array.Empty<AudioClip>());
        for (int i = 0; i < 10; i++) rt.Tick(1 / 60f);
        Assert.Equal(0, rt.FindComponent<musicScript>()!.musicEnabled);
        Assert.Contains(Log.Recent, l => l.Contains("no pieces to play"));
    }
}
