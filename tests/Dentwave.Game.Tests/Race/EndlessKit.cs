using System.Numerics;
using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.Tests.Monetisation;
using Dentwave.Game.Tests.Play;

namespace Dentwave.Game.Tests.Race;

/// <summary>The real endless scene with the real cars and road, on a scripted ad network ("i1", "r1").</summary>
sealed class EndlessKit : IDisposable
{
    public readonly GameKit Game;
    public readonly ScriptedAdSource Ads;

    public EndlessKit(int trackLength = 10, int money = 0, Action<ScriptedAdSource>? ads = null, int seed = 1)
    {
        Game = new GameKit("endless", seed: seed, setUp: p => p.SetInt(ProfileKeys.PlayerMoney, money));
        Ads = TestAds.Install(Runtime);
        ads?.Invoke(Ads);
        Road.trackLength = trackLength;
        Frames(2);
    }

    public Runtime Runtime => Game.Runtime;
    public endlessTrackScript Road => Runtime.FindComponent<endlessTrackScript>()!;
    public SceneObject Car => Road.currentVehicle!;
    public int Money => Game.Profile.GetInt(ProfileKeys.PlayerMoney);

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f); }

    /// <summary>Puts the car down the road at x (on the deck unless told otherwise) and lets two frames run.</summary>
    public void Teleport(float x, float y = 0.6f)
    {
        Car.Transform.Position = new Vector3(x, y, 0);
        Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        Frames(2);
    }

    /// <summary>x of the element laid last.</summary>
    public float Front => Road.visibleElements[^1].Transform.Position.X;

    public void Dispose() => Game.Dispose();
}
