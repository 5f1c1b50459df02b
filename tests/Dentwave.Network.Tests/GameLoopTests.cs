using System.Diagnostics;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>The service inside two running games: events between frames, views, scene loads and networked cars.</summary>
public class GameLoopTests
{
    /// <summary>A lobby component with a network view: receives chat and the race start, as the game's lobby does.</summary>
    sealed class LobbyBox : Component
    {
        public readonly List<string> Lines = new();
        public readonly List<int> Threads = new();
        public int LoadDelayFrames;
        public int FramesLeft = -1;

        [RemoteCall] public void ChatMessage(string message) { Lines.Add(message); Threads.Add(Environment.CurrentManagedThreadId); }

        [RemoteCall] public void StartRace(string scene)
        {
            Lines.Add("start " + scene);
            FramesLeft = LoadDelayFrames;
        }

        public override void OnFrame()
        {
            if (FramesLeft < 0 || FramesLeft-- > 0) return;
            Engine.Services.Get<MultiplayerClient>()!.LoadLevel("freeride");
        }
    }

    /// <summary>The race scene's spawner: makes this client's networked car on its first frame and drives it in a circle.</summary>
    sealed class Spawner : Component
    {
        public SceneObject? Car;
        public override void OnFirstFrame() =>
            Car = Engine.Services.Get<MultiplayerClient>()!.Instantiate("car1tovanZirnel", new Vector3(0, 0, 10), Quaternion.Identity);

        public override void OnFrame()
        {
            if (Car is { IsDestroyed: false }) Car.Transform.Position = new Vector3(MathF.Sin((float)Time.Time), 0, 10 + (float)Time.Time);
        }
    }

    sealed class Game : IDisposable
    {
        public readonly Runtime Runtime = new(seed: 1);
        public readonly MultiplayerClient Net;
        public LobbyBox Lobby = null!;

        public Game(TestServer server, string nick, int loadDelayFrames = 0)
        {
            Runtime.Resources.Register("car1tovanZirnel", () => new SceneObject("car"));
            Runtime.Scenes.Register("lobby", 0, s =>
            {
                var o = s.Create("Lobby");
                o.AddComponent<NetworkView>().viewId = 2;
                Lobby = o.AddComponent<LobbyBox>();
                Lobby.LoadDelayFrames = loadDelayFrames;
            });
            Runtime.Scenes.Register("freeride", 2, s => s.Create("RaceController").AddComponent<Spawner>());
            Runtime.Scenes.LoadNow("lobby");
            Net = NewClient(server.Address, nick);
            Net.Install(Runtime);
        }

        public void Dispose() => Net.Dispose();
    }

    static void Run(Func<bool> until, string what, params Game[] games)
    {
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            if (sw.Elapsed > Patience) Assert.Fail($"waited {Patience.TotalSeconds:0} s for {what}");
            foreach (var g in games) g.Runtime.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Calls_scene_loads_and_cars_reach_the_other_game_between_frames()
    {
        using var server = new TestServer();
        using var ann = new Game(server, "Ann");
        using var ben = new Game(server, "Ben", loadDelayFrames: 30);
        Assert.Same(ann.Net, ann.Runtime.Services.Get<MultiplayerClient>());
        ann.Net.ConnectedToMaster += () => ann.Net.CreateRoom("Race", GameRoom());
        ben.Net.ConnectedToMaster += () => ben.Net.JoinLobby();
        ben.Net.RoomListUpdated += rooms => { if (rooms.Any(r => r.Name == "Race" && r.PlayerCount == 1)) ben.Net.JoinRoom("Race"); };
        ann.Net.ConnectUsingSettings();
        ben.Net.ConnectUsingSettings();
        Run(() => ann.Net.PlayerList.Count == 2 && ben.Net.InRoom, "both in the room", ann, ben);

        // A call through the scene's view runs the [RemoteCall] method on both games, on the game's own thread.
        var annView = ann.Lobby.GetComponent<NetworkView>()!;
        Assert.True(annView.RPC(WireVocabulary.ChatMessage, "Ann: hello"));
        Run(() => ann.Lobby.Lines.Count == 1 && ben.Lobby.Lines.Count == 1, "the chat line", ann, ben);
        Assert.Equal("Ann: hello", ben.Lobby.Lines[0]);
        Assert.Equal(Environment.CurrentManagedThreadId, ben.Lobby.Threads.Single());

        // The master starts the race; Ben's game takes 30 frames longer to load it, while Ann's car is already made.
        Assert.True(annView.RPC(WireVocabulary.StartRace, "freeride"));
        Run(() => ann.Runtime.Scenes.ActiveName == "freeride" && ben.Runtime.Scenes.ActiveName == "freeride", "both in the race", ann, ben);
        var annCar = ann.Runtime.FindComponent<Spawner>()!.Car!;
        var annView2 = annCar.GetComponent<NetworkView>()!;
        Assert.True(annView2.IsMine);
        Run(() => ben.Net.Objects.ContainsKey(annView2.viewId) && ben.Net.Objects[annView2.viewId].Instance != null, "Ann's car in Ben's race", ann, ben);
        var remote = ben.Net.Objects[annView2.viewId].Instance!;
        Assert.False(remote.GetComponent<NetworkView>()!.IsMine);
        Assert.Equal("freeride", remote.Scene!.Name);

        // Ann's car moves; its states (20 a second of real time) move Ben's copy.
        Run(() => Vector3.Distance(remote.Transform.Position, annCar.Transform.Position) < 0.5f && remote.Transform.Position.Z > 11, "the remote car to follow", ann, ben);

        // Ann goes back to the lobby: her car goes with her scene, and from Ben's race too.
        ann.Runtime.Scenes.Load("lobby");
        Run(() => remote.IsDestroyed && !ben.Net.Objects.ContainsKey(annView2.viewId), "Ann's car gone from Ben's race", ann, ben);
        Assert.True(ann.Net.InRoom && ben.Net.InRoom);
    }

    [Fact]
    public void With_automatic_scene_sync_the_masters_race_scene_loads_everywhere_and_only_a_race_scene()
    {
        using var server = new TestServer();
        using var ann = new Game(server, "Ann");
        using var ben = new Game(server, "Ben");
        ann.Net.ConnectedToMaster += () => ann.Net.CreateRoom("Sync", GameRoom());
        ben.Net.ConnectedToMaster += () => ben.Net.JoinRoom("Sync");
        ann.Net.ConnectUsingSettings();
        Run(() => ann.Net.InRoom, "the room", ann);
        ben.Net.ConnectUsingSettings();
        Run(() => ann.Net.PlayerList.Count == 2, "both in the room", ann, ben);
        ann.Net.AutomaticallySyncScene = ben.Net.AutomaticallySyncScene = true;

        // The lobby is no race scene: the server does not move the room there.
        var refused = new List<Operation>();
        ann.Net.OperationRefused += (op, _, _) => refused.Add(op);
        ann.Net.LoadLevel("lobby");
        Run(() => refused.Contains(Operation.SyncScene), "the refusal", ann, ben);

        Assert.True(ann.Net.LoadLevel("freeride"));
        Run(() => ben.Runtime.Scenes.ActiveName == "freeride", "Ben's game to follow", ann, ben);
    }
}
