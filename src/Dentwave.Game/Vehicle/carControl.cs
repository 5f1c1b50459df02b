using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.State;
using Dentwave.Game.Platform;
using Dentwave.Game.Shell;

// The component and record names are the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Vehicle;

/// <summary>
/// What makes a car model a car of this game: its tuning catalogue, its base and tuned performance, the fitted
/// parts and paint, and the two probe objects the tracks' trigger zones look for. Hit points and contacts live in
/// the other files of this class.
/// </summary>
public partial class carControl : Component
{
    /// <summary>One tuning category of a car (paint, engine, wheels...). Each copy of a car has its own.</summary>
    [SceneData]
    public sealed class tuningType
    {
        /// <summary>Part of every item's profile key: unique within the car, never renamed.</summary>
        public string name = "";
        public Texture2D? image;
        public bool useName = true;
        /// <summary>In display order; item 0 is what a new car has fitted.</summary>
        public tuningItem[] items = Array.Empty<tuningItem>();
    }

    /// <summary>One purchasable item of a category.</summary>
    [SceneData]
    public sealed class tuningItem
    {
        /// <summary>Parts of the model shown only while this item is fitted.</summary>
        public SceneObject[] partObjects = Array.Empty<SceneObject>();
        public Texture2D? image;
        public string name = "";
        /// <summary>Only its length counts: a non-empty list makes this a paint item.</summary>
        public Material[] carColors = Array.Empty<Material>();
        /// <summary>Body colour as an HTML colour, used when there is no <see cref="carPaint"/>.</summary>
        public string color = "";
        public Texture2D? carPaint;
        public int price;
        // A boost of 0 or less leaves its property alone.
        public float powerBoost = 1f;
        public float brakeBoost = 1f;
        public float maxSpeedBoost = 1f;
        public float steerBoost = 1f;
        public float fuelBoost = 1f;
        /// <summary>Fitted on this car object right now (loaded, previewed or drawn at random).</summary>
        public bool isOpen;
    }

    public const string RedMaskColor = "_RedMaskColor";
    public const float ProbeRadius = 0.1f;

    /// <summary>The car has applied its tuning on its first frame (the garage redraws its performance bars).</summary>
    public event Action<carControl>? TuningShown;

    public string carName = "";
    public tuningType[] tuningTypes = Array.Empty<tuningType>();

    // Captured from the vehicle controller when the car is created; tuning always scales these.
    public float _maxEngineTorque, _brakeTorque, _steerAngle, _maxSpeed, _maxTankCapacity;
    // What the garage's performance bars show.
    public float l_maxEngineTorque, l_brakeTorque, l_steerAngle, l_maxSpeed, l_maxTankCapacity;

    public SceneObject[] leftDoors = Array.Empty<SceneObject>();
    public SceneObject[] rightDoors = Array.Empty<SceneObject>();
    public SceneObject? hood, trunk, frontBumper, rearBumper;
    public SceneObject? body;

    SceneObject? detector1, detector2;

    public SceneObject? fire, smoke;
    /// <summary>Driven by the local player; set by the spawner before the car's first frame.</summary>
    public bool human;
    public bool isAlife = true;
    public float hitPoints = 100f;

    ITunableVehicle? Controller => SceneObject.GetComponent<ITunableVehicle>();

    public SceneObject? Detector1 => detector1;
    public SceneObject? Detector2 => detector2;

    public override void OnCreated()
    {
        var c = Controller;
        if (c == null) return;
        _maxEngineTorque = c.maxEngineTorque;
        _brakeTorque = c.brakeTorque;
        _steerAngle = c.steerAngle;
        _maxSpeed = c.maxSpeed;
        _maxTankCapacity = c.fuelTankCapacity;
        l_maxEngineTorque = c.maxEngineTorque;
        l_brakeTorque = c.brakeTorque;
        l_steerAngle = c.steerAngle;
        l_maxSpeed = c.maxSpeed;
        l_maxTankCapacity = c.fuelTankCapacity;
    }

    public override void OnFirstFrame()
    {
        ResetTuning();
        LoadTuningParametrs();
        if (!human)
        {
            ResetTuning();
            SetRandomTuning();
        }
        SetTuning();
        TuningShown?.Invoke(this);

        SetDetachableParts();
        if (Engine.Scenes.ActiveBuildIndex > SceneTable.GarageIndex) FindStuntDisplay();

        detector1 = CreateProbe("Detector1", tag: null);
        detector2 = CreateProbe("Detector2", Tags.Player);
    }

    /// <summary>Finds the race HUD's stunt line and this car's stunt detector.</summary>
    partial void FindStuntDisplay();

    SceneObject CreateProbe(string name, string? tag)
    {
        var probe = new SceneObject(name);
        if (tag != null) probe.Tag = tag;
        var trigger = probe.AddComponent<SphereCollider>();
        trigger.Radius = ProbeRadius;
        trigger.IsTrigger = true;
        probe.SetParent(SceneObject, keepWorldPose: false);
        return probe;
    }

    /// <summary>Reads which item of every category is installed, writing the new-car defaults the first time.</summary>
    public void LoadTuningParametrs()
    {
        var cars = GameState.Of(Engine).Cars;
        // A new car writes a key per item: one commit for all of them.
        cars.InOneCommit(() =>
        {
            foreach (var t in tuningTypes)
            {
                var installed = cars.EnsureInstalled(carName, t.name, t.items.Length);
                for (int j = 0; j < t.items.Length; j++) t.items[j].isOpen = installed[j];
            }
        });
    }

    public void ResetTuning()
    {
        foreach (var t in tuningTypes)
            foreach (var item in t.items)
            {
                item.isOpen = false;
                foreach (var part in item.partObjects) part?.SetActive(false);
            }
    }

    /// <summary>One random item per category, for computer cars; the caller clears the flags first.</summary>
    public void SetRandomTuning()
    {
        foreach (var t in tuningTypes)
        {
            // A category with no items has nothing to fit; the others still get theirs.
            if (t.items.Length == 0) continue;
            t.items[Engine.Random.Range(0, t.items.Length)].isOpen = true;
        }
    }

    /// <summary>Applies every fitted item: parts, boosts on the base values, paint.</summary>
    public void SetTuning()
    {
        var c = Controller;
        foreach (var t in tuningTypes)
            foreach (var item in t.items)
            {
                if (!item.isOpen) continue;
                foreach (var part in item.partObjects) part?.SetActive(true);
                if (item.powerBoost > 0)
                {
                    l_maxEngineTorque = item.powerBoost * _maxEngineTorque;
                    if (c != null) c.maxEngineTorque = _maxEngineTorque * item.powerBoost;
                }
                if (item.brakeBoost > 0)
                {
                    l_brakeTorque = item.brakeBoost * _brakeTorque;
                    if (c != null) c.brakeTorque = _brakeTorque * item.brakeBoost;
                }
                if (c != null)
                {
                    if (item.steerBoost > 0) c.steerAngle = _steerAngle * item.steerBoost;
                    if (item.maxSpeedBoost > 0) c.maxSpeed = _maxSpeed * item.maxSpeedBoost;
                    if (item.fuelBoost > 0) c.fuelTankCapacity = _maxTankCapacity * item.fuelBoost;
                }
                if (item.carColors.Length > 0) Paint(item);
            }
    }

    void Paint(tuningItem item)
    {
        Color mask = default;
        if (item.carPaint == null && !Color.TryParseHtml(item.color, out mask))
        {
            // A bad colour in the data keeps the car's current paint rather than painting it some failure colour.
            Log.Warn($"car '{carName}': paint \"{item.color}\" of item '{item.name}' is not a colour; the paint is unchanged");
            return;
        }
        foreach (var part in PaintedObjects())
        {
            var renderer = part.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            var own = renderer.Material;
            if (item.carPaint != null)
            {
                own.Color = Color.White;
                own.MainTexture = item.carPaint;
            }
            else own.SetColor(RedMaskColor, mask);
        }
    }

    IEnumerable<SceneObject> PaintedObjects()
    {
        if (body != null) yield return body;
        if (frontBumper != null) yield return frontBumper;
        if (rearBumper != null) yield return rearBumper;
        if (hood != null) yield return hood;
        if (trunk != null) yield return trunk;
        foreach (var d in leftDoors) if (d != null) yield return d;
        foreach (var d in rightDoors) if (d != null) yield return d;
    }
}
