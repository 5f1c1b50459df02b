using System.Buffers.Binary;
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Platform;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Race;

/// <summary>
/// On every networked car ("…Zirnel"). The driver's client sends the car's hit points, life, race flag and
/// fitted tuning with each state and keeps it held until the countdown releases it. On every other client the
/// car follows those states smoothly (it is pushed by nothing there), joins the race as an opponent, wears its
/// driver's tuning, and smokes and dies when its driver says so, so every screen counts the same deaths.
/// </summary>
public sealed class NetworkCar : Component, INetworkStateSource, INetworkStateReceiver
{
    public const byte StateFormat = 1;
    const byte Alive = 1, Racing = 2, NoItem = 255;

    /// <summary>Set on the driver's client at "GO!!!".</summary>
    public bool isInRace;
    public raceControllerScript? raceController;

    readonly RemotePose pose = new();
    MultiplayerClient? net;
    int viewNumber;
    bool remote, registered, retired;
    byte[]? pendingExtra;
    byte[]? shownTuning;

    /// <summary>Another client drives this car.</summary>
    public bool IsRemote => remote;

    public override void OnFirstFrame()
    {
        var view = GetComponent<NetworkView>();
        // A plain copy of the template, made without the room behind it, is an ordinary car.
        if (view?.Object == null) return;
        viewNumber = view.viewId;
        SceneObject.Name += viewNumber.ToString(CultureInfo.InvariantCulture);
        net = OnlineService.Of(Engine);
        raceController = Engine.Find(raceControllerScript.ObjectName)?.GetComponent<raceControllerScript>();
        // The driver's own car stays held until the countdown lets it go.
        if (view.IsMine) return;

        remote = true;
        if (RaceVehicle.Of(SceneObject) is { } vehicle) vehicle.playerControl = false;
        // Before the controller's own first frame: this car takes no keys and shows no on-screen wheel here.
        if (GetComponent<Dentwave.Vehicles.VehicleController>() is { } controller) controller.HumanInput = false;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.Interpolate = false;
        }
        if (GetComponent<carControl>() is { } car) car.healthFromNetwork = true;
        // Another player's car: a hit on it is a hit on a car.
        SceneObject.Tag = Tags.Player;
        if (net != null)
        {
            net.ObjectDestroyed += OnObjectDestroyed;
            net.LeftRoom += OnRoomLost;
        }
        TryRegister();
    }

    public override void OnDestroyed()
    {
        if (net == null) return;
        net.ObjectDestroyed -= OnObjectDestroyed;
        net.LeftRoom -= OnRoomLost;
    }

    void TryRegister()
    {
        // The local car is the race's first car; a remote one that comes first waits for it.
        if (registered || retired || raceController == null || raceController.sceneCars.Count == 0) return;
        registered = true;
        raceController.Register(SceneObject);
    }

    public override void OnFrame()
    {
        if (!remote) return;
        TryRegister();
        if (net != null && pose.Sample(net.Time, out var position, out var rotation)) Transform.SetPositionAndRotation(position, rotation);
        if (pendingExtra != null)
        {
            Apply(pendingExtra);
            pendingExtra = null;
        }
    }

    public void ReceiveState(in ObjectState state, double receivedAt)
    {
        pose.Add(state, receivedAt);
        if (state.Extra is { Length: > 0 } extra) pendingExtra = extra;
    }

    public void CaptureState(ref ObjectState state)
    {
        var car = GetComponent<carControl>();
        state.Extra = Encode(car?.hitPoints ?? 0f, car?.isAlife ?? true, isInRace, car != null ? FittedItems(car) : Array.Empty<byte>());
    }

    static byte[] FittedItems(carControl car)
    {
        var items = new byte[car.tuningTypes.Length];
        for (int k = 0; k < items.Length; k++)
        {
            int open = Array.FindIndex(car.tuningTypes[k].items, i => i.isOpen);
            items[k] = open is >= 0 and < NoItem ? (byte)open : NoItem;
        }
        return items;
    }

    /// <summary>The game's bytes of a car state: format, hit points, flags, then the fitted item of each tuning type.</summary>
    public static byte[] Encode(float hitPoints, bool alive, bool inRace, byte[] fitted)
    {
        int n = Math.Min(fitted.Length, WireLimits.StateExtra - 7);
        var extra = new byte[7 + n];
        extra[0] = StateFormat;
        BinaryPrimitives.WriteSingleLittleEndian(extra.AsSpan(1), hitPoints);
        extra[5] = (byte)((alive ? Alive : 0) | (inRace ? Racing : 0));
        extra[6] = (byte)n;
        fitted.AsSpan(0, n).CopyTo(extra.AsSpan(7));
        return extra;
    }

    /// <summary>Reads <see cref="Encode"/>'s bytes; false for anything else (an older game, a damaged packet).</summary>
    public static bool TryDecode(byte[] extra, out float hitPoints, out bool alive, out bool inRace, out byte[] fitted)
    {
        hitPoints = 0; alive = true; inRace = false; fitted = Array.Empty<byte>();
        if (extra.Length < 7 || extra[0] != StateFormat || extra.Length != 7 + extra[6]) return false;
        hitPoints = BinaryPrimitives.ReadSingleLittleEndian(extra.AsSpan(1));
        if (!float.IsFinite(hitPoints)) return false;
        alive = (extra[5] & Alive) != 0;
        inRace = (extra[5] & Racing) != 0;
        fitted = extra.AsSpan(7).ToArray();
        return true;
    }

    void Apply(byte[] extra)
    {
        if (!TryDecode(extra, out var hitPoints, out var alive, out var inRace, out var fitted)) return;
        isInRace = inRace;
        if (GetComponent<carControl>() is not { } car) return;
        if (shownTuning == null || !shownTuning.AsSpan().SequenceEqual(fitted))
        {
            shownTuning = fitted;
            car.ResetTuning();
            for (int k = 0; k < car.tuningTypes.Length && k < fitted.Length; k++)
                if (fitted[k] < car.tuningTypes[k].items.Length) car.tuningTypes[k].items[fitted[k]].isOpen = true;
            car.SetTuning();
        }
        car.SetNetworkHealth(hitPoints, alive);
    }

    /// <summary>The driver left the room with the car still running: out of the race, as if it had died.</summary>
    void OnObjectDestroyed(NetworkObject gone)
    {
        if (gone.ViewId != viewNumber || retired) return;
        retired = true;
        if (raceController == null || !registered || GetComponent<carControl>() is not { isAlife: true }) return;
        if (Engine.FindComponent<bonusTrackScript>() is { IsReleased: true }) raceController.OnCarDeath(SceneObject);
        else raceController.sceneCars.Remove(SceneObject);
    }

    /// <summary>
    /// This game lost the room (its connection ended): nobody drives the car here any more. The service takes it out
    /// of the arena; it leaves the race as no wreck, since nobody beat it.
    /// </summary>
    void OnRoomLost()
    {
        if (retired) return;
        retired = true;
        if (registered) raceController?.sceneCars.Remove(SceneObject);
    }
}
