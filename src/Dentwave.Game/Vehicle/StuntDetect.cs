using System.Collections;
using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;

namespace Dentwave.Game.Vehicle;

/// <summary>
/// Spots the drifts, jumps and flips of a car, one physics step at a time, builds the status line of each and
/// reports a stunt's pay when it ends. Its car's `carControl` asks it on every step.
/// </summary>
public class StuntDetect : Component
{
    /// <summary>A drift needs more than this (km/h); at it the drift ends.</summary>
    public const float DriftMinKmh = 20f;
    /// <summary>Sideways m/s below which the car is not drifting, whatever the controller says.</summary>
    public const float DriftMinSideSpeed = 0.5f;
    /// <summary>A drift shows its line from this many metres on.</summary>
    public const float DriftLineMetres = 10f;
    /// <summary>A jump must carry further than this (m) to count.</summary>
    public const float JumpMinMetres = 5f;
    /// <summary>Landings this soon after the scene loaded are the cars settling at their starts.</summary>
    public const float JumpQuietSeconds = 4f;
    public const float FlipDegrees = 170f;
    public const float FlipResetSeconds = 0.5f;

    public bool detectDrift = true, detectJump = true, detectFlips = true;
    /// <summary>Physics steps (at time scale 1) a drift survives after the car stops sliding.</summary>
    public float driftConnectDelay;
    /// <summary>Points per physics step for each m/s of sideways speed.</summary>
    public float driftScoreRate;
    /// <summary>Points per metre of jump plus second of air time.</summary>
    public float jumpScoreRate;
    /// <summary>Points each flip adds to the air phase's flip score.</summary>
    public float flipScoreRate;

    carControl? currentCar;
    IStuntVehicle? carController;
    Transform? tr;
    Rigidbody? rb;

    float driftDist, driftScore, jumpScore, flipScore, endDriftTime, jumpDist, jumpTime;
    Vector3 jumpStart;
    Quaternion startRot = Quaternion.Identity;
    string driftString = "", jumpString = "", flipString = "";
    int flips;

    public string textJump = "Jump", textDrift = "Drift", textFlip = "Flip", textScore = "Score", textM = "meters";

    /// <summary>Wheels on the ground, fed from the vehicle controller: all four down starts the flip count again.</summary>
    int wheelsOnGroundCount;

    /// <summary>A stunt ended and pays: the money and its kind ("Drift", "Jump", "Flip"); the track race banks it.</summary>
    public event Action<int, string>? Rewarded;

    /// <summary>Gives a car template its detector with the car's rates.</summary>
    public static StuntDetect AddTo(SceneObject car, StuntRates rates)
    {
        var d = car.AddComponent<StuntDetect>();
        d.detectDrift = rates.DetectDrift;
        d.detectJump = rates.DetectJump;
        d.detectFlips = rates.DetectFlips;
        d.driftConnectDelay = rates.DriftConnectDelay;
        d.driftScoreRate = rates.DriftScoreRate;
        d.jumpScoreRate = rates.JumpScoreRate;
        d.flipScoreRate = rates.FlipScoreRate;
        return d;
    }

    public override void OnCreated()
    {
        currentCar = GetComponent<carControl>();
        carController = GetComponent<IStuntVehicle>();
        rb = GetComponent<Rigidbody>();
        tr = Transform;
        // A car made later in a race (a respawn) starts its first jump where it stands, not at the origin.
        jumpStart = tr.Position;
    }

    // Disabling stops sequences; the flip-count reset must come back with the car.
    public override void OnEnabled() => StartSequence(ResetFlipCount());

    IEnumerator ResetFlipCount()
    {
        var wait = new WaitSeconds(FlipResetSeconds);
        while (true)
        {
            yield return wait;
            if (wheelsOnGroundCount == 4) flips = 0;
        }
    }

    public override void OnPhysicsStep() => wheelsOnGroundCount = carController?.wheelsOnGround ?? 0;

    public void InitTexts(string textJump, string textDrift, string textFlip, string textScore, string textM)
    {
        this.textJump = textJump;
        this.textDrift = textDrift;
        this.textFlip = textFlip;
        this.textScore = textScore;
        this.textM = textM;
    }

    bool Grounded => carController?.grounded ?? false;

    public string DetectDrift()
    {
        if (!detectDrift || currentCar == null || !currentCar.isAlife) return "";
        var velocity = rb?.Velocity ?? Vector3.Zero;
        var local = tr!.InverseTransformDirection(velocity);
        float side = MathF.Abs(local.X);
        float scale = Time.TimeScale;
        float grace;
        if (!Grounded) grace = 0f;
        else if (side > DriftMinSideSpeed && carController!.drifting) grace = driftConnectDelay;
        else grace = MathF.Max(endDriftTime - scale, 0f);
        endDriftTime = grace;

        if (grace > 0f && carController!.speedKmh > DriftMinKmh)
        {
            driftScore += side * driftScoreRate * scale;
            driftDist += velocity.Length() * Time.FixedDeltaTime;
            driftString = driftDist >= DriftLineMetres
                ? $"{textDrift}: {Grouped(driftDist)} {textM} {textScore}: {Whole(driftScore)}"
                : "";
            return driftString;
        }
        Pay(driftScore, "Drift");
        driftDist = 0f;
        driftScore = 0f;
        driftString = "";
        return "";
    }

    public string DetectJump()
    {
        if (!detectJump) return "";
        if (jumpString.Length > 0) jumpString = "";
        var position = tr!.Position;
        if (!Grounded)
        {
            jumpDist = Vector3.Distance(jumpStart, position);
            jumpTime += Time.FixedDeltaTime;
            return jumpString;
        }
        if (jumpDist > JumpMinMetres && Time.TimeSinceSceneLoad > JumpQuietSeconds)
        {
            jumpScore += (jumpDist + jumpTime) * jumpScoreRate;
            jumpString = $"{textJump}: {Grouped(jumpDist)} {textM} {textScore}: {Whole(jumpScore)}";
        }
        Pay(jumpScore, "Jump");
        jumpStart = position;
        jumpDist = 0f;
        jumpTime = 0f;
        jumpScore = 0f;
        flipScore = 0f;
        return jumpString;
    }

    public string DetectFlips()
    {
        if (!detectFlips) return "";
        var euler = tr!.LocalEulerAngles;
        var a = Attitude(euler.X, euler.Z);
        if (MathF.Abs(a.X) < 0.1f) startRot = Quaternion.Identity;
        if (Same(startRot, Quaternion.Identity) && (MathF.Abs(a.X) < 0.7f || MathF.Abs(a.Z) < 0.7f))
        {
            startRot = a;
            flipString = "";
        }
        if (Same(startRot, Quaternion.Identity)) return flipString;
        if (AngleBetween(a, startRot) < FlipDegrees)
        {
            flipString = "";
            return "";
        }
        startRot = Quaternion.Identity;
        flips++;
        flipScore += flipScoreRate;
        flipString = $"{textFlip} X {Grouped(flips)} {textScore}: {Whole(flipScore)}";
        Pay(flipScore, "Flip");
        return flipString;
    }

    /// <summary>Pitch and roll of the car under a fixed heading of 270°, so turning on the ground never counts.</summary>
    public static Quaternion Attitude(float pitchDegrees, float rollDegrees)
    {
        const float toRadians = 0.017453292f;
        return Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 270f * toRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * toRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * toRadians));
    }

    static bool Same(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 0.999999f;

    /// <summary>Degrees between two attitudes.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * 57.29578f;
    }

    void Pay(float score, string rewardType)
    {
        int reward = Reward(score);
        if (reward >= 1) Rewarded?.Invoke(reward, rewardType);
    }

    /// <summary>The money a score pays: rounded half to even, 0 for anything that is not a sane number.</summary>
    public static int Reward(float score)
    {
        if (!float.IsFinite(score) || score <= 0f) return 0;
        double r = Math.Round((double)score, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : (int)r;
    }

    static string Grouped(float v) => Math.Round((double)v, MidpointRounding.ToEven).ToString("#,0", CultureInfo.InvariantCulture);
    static string Whole(float v) => Math.Round((double)v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
}
