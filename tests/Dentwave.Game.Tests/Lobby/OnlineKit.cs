using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Garage;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Shell;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using Dentwave.Network.Server;
using LiteNetLib.Layers;

namespace Dentwave.Game.Tests.Lobby;

/// <summary>The online tests share the machine's loopback and clocks: one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class OnlineCollection { public const string Name = "online"; }

/// <summary>
/// The game's room server on 127.0.0.1 (a free port), and games on it that play the real scenes headless, each
/// with its own profile and multiplayer client. Frames of every game run in turn while the network works in real time.
/// </summary>
sealed class OnlineKit : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    public readonly RoomServer Server;
    public readonly ConcurrentQueue<string> ServerLog = new();
    readonly List<OnlineGame> games = new();
    readonly List<MultiplayerClient> others = new();

    public OnlineKit()
    {
        Server = new RoomServer(OnlineService.ServerSettings(ServerLog.Enqueue));
        Assert.True(Server.Start(IPAddress.Loopback, 0, out var error), error);
        Server.RunInBackground();
    }

    public ServerAddress Address => new("127.0.0.1", Server.Port);

    public OnlineGame Game(string nick, string scene = SceneTable.Multiplayer, Action<ProfileStore>? profile = null)
    {
        var game = new OnlineGame(this, nick, scene, profile);
        games.Add(game);
        return game;
    }

    /// <summary>A bare client of the same server: another player whose game the test does not run.</summary>
    public MultiplayerClient Player(string nick)
    {
        var c = new MultiplayerClient(new MultiplayerSettings { Server = Address, Log = _ => { } }) { NickName = nick };
        others.Add(c);
        c.ConnectUsingSettings();
        Run(() => c.IsConnected, nick + " to connect");
        return c;
    }

    public MultiplayerClient PlayerInRoom(string nick, string room, bool create = false)
    {
        var c = Player(nick);
        if (create)
        {
            Assert.True(c.CreateRoom(room, new RoomOptions
            {
                CustomRoomProperties = { [WireVocabulary.TrackNameKey] = "N/A", [WireVocabulary.RaceStartedKey] = false },
                CustomRoomPropertiesForLobby = new[] { WireVocabulary.TrackNameKey, WireVocabulary.RaceStartedKey },
            }));
        }
        else Assert.True(c.JoinRoom(room));
        Run(() => c.InRoom, nick + " in " + room);
        return c;
    }

    /// <summary>Runs frames of every game (and polls the bare clients) until the condition holds; fails after a generous wait.</summary>
    public void Run(Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed > Patience) Assert.Fail($"waited {Patience.TotalSeconds:0} s for {what}");
            Step();
        }
    }

    /// <summary>Runs frames of every game for this much game time.</summary>
    public void Seconds(float seconds)
    {
        for (int i = 0; i < seconds * 60; i++) Step();
    }

    void Step()
    {
        foreach (var c in others) c.Poll();
        foreach (var g in games) g.Runtime.Tick(1f / 60f);
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        foreach (var c in others) c.Dispose();
        Server.Stop();
    }
}

/// <summary>One game of an <see cref="OnlineKit"/>.</summary>
sealed class OnlineGame : IDisposable
{
    public readonly Runtime Runtime;
    public readonly ProfileStore Profile = ProfileStore.OpenInMemory();
    public readonly MultiplayerClient Net;
    public readonly List<string> Notes = new();
    /// <summary>The game's network link: <see cref="Cable.Cut"/> and it hears nothing from the server any more.</summary>
    public readonly Cable Cable = new();

    public OnlineGame(OnlineKit kit, string nick, string scene, Action<ProfileStore>? profile)
    {
        Profile.SetString(Dentwave.Game.Data.ProfileKeys.PlayerName, nick);
        profile?.Invoke(Profile);
        Runtime = new Runtime(seed: 5) { Profile = Profile };
        UiSystem.Install(Runtime);
        Runtime.Services.Set(new GarageSettings());
        Runtime.Services.Set(new RaceSettings());
        SceneTable.Register(Runtime);
        Net = new MultiplayerClient(new MultiplayerSettings { Server = kit.Address, Log = Notes.Add, PacketLayer = Cable });
        Net.Install(Runtime);
        Runtime.Scenes.LoadNow(scene);
    }

    public T Find<T>() where T : class => Runtime.FindComponent<T>(includeInactive: true)!;

    /// <summary>Whether a player could press the button now: visible and interactable.</summary>
    public bool CanPress(string name, int n = 1) => Runtime.Services.Get<IUiAutomation>()!.FindButton(name, n) != null;

    /// <summary>Presses the button as a player would; fails when it cannot be pressed.</summary>
    public void Press(string name, int n = 1)
    {
        Assert.True(CanPress(name, n), $"'{name}' cannot be pressed");
        var button = Runtime.FindComponents<Button>().Where(b => b.Name == name && b.CanInteract).ElementAt(n - 1);
        button.Click();
    }

    /// <summary>Texts of the active labels on objects of that name, in drawing order.</summary>
    public List<string> Texts(string name) => Runtime.FindComponents<Label>().Where(l => l.Name == name).Select(l => l.Text).ToList();

    public string Text(string name) => Runtime.FindIncludingInactive(name)?.GetComponent<Label>()?.Text ?? "";

    public bool Active(string name) => Runtime.Find(name) != null;

    public void Dispose()
    {
        Net.Dispose();
        Profile.Dispose();
    }
}

/// <summary>A network cable that can be pulled: while cut, nothing from the server reaches the game, so its link times out.</summary>
sealed class Cable : PacketLayerBase
{
    volatile bool cut;

    public Cable() : base(0) { }

    public bool Cut { get => cut; set => cut = value; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (cut) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
