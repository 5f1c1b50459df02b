using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.State;

namespace Dentwave.Game.Vehicle;

/// <summary>
/// Doors, hood, trunk and bumpers as bodies of their own, held to the car by joints that break in hard crashes:
/// a door is held rigidly until a blow opens it, then swings on its hinge until it is torn off; a bumper hangs on two
/// hinges and drops when both are gone.
/// </summary>
public partial class carControl
{
    public const float PanelMass = 20f;
    /// <summary>
    /// Newtons: what opens a door, hood or trunk, what tears it off, what breaks one bumper hinge. The hold is
    /// above the jolt of a hard landing off the arena's ramps (up to 10 kN on a 20 kg panel; at 10 kN every such
    /// landing threw the doors open), so that what opens a panel is a blow on it.
    /// </summary>
    public const float PanelHoldForce = 15000f, PanelHingeForce = 66000f, BumperHingeForce = 30000f;
    /// <summary>The two bumper hinges, either side of the bumper's middle.</summary>
    public static readonly Vector3 BumperHinge = new(0.7f, 0f, 0f);
    /// <summary>How far outside a held panel a contact still strikes it (m).</summary>
    public const float BlowReach = 0.5f;
    /// <summary>
    /// A struck panel is pushed with this many times its own momentum at the blow's closing speed past a harmless
    /// bump: a door struck at about 20 m/s flies open, a bumper struck at about 25 m/s hangs by one hinge.
    /// </summary>
    public const float BlowShare = 3.5f;
    /// <summary>The engine bay under the hood, on the body: shown once the hood opens.</summary>
    public const string EngineBayName = "engineBay";

    readonly List<Rigidbody> panelBodies = new();

    /// <summary>Turns the car's panels into jointed bodies. Once, on the first frame.</summary>
    public void SetDetachableParts()
    {
        // A car without a body of its own (a stand-in, a picture) keeps its panels as they are.
        if (CarBody == null) return;

        foreach (var door in leftDoors) Hinged(door, Vector3.UnitZ, new JointLimits(0f, 90f));
        foreach (var door in rightDoors) Hinged(door, Vector3.UnitZ, new JointLimits(-90f, 0f));
        if (hood != null) Hinged(hood, Vector3.UnitX, new JointLimits(-90f, 0f))?.Reveals(body?.FindChild(EngineBayName));
        if (trunk != null) Hinged(trunk, Vector3.UnitX, new JointLimits(0f, 90f));
        if (frontBumper != null) Bumper(frontBumper);
        if (rearBumper != null) Bumper(rearBumper);
        // The template's mass is the whole car's: its panels now weigh for themselves.
        var carBody = CarBody!;
        carBody.Mass = MathF.Max(carBody.Mass - PanelMass * panelBodies.Count, carBody.Mass * 0.5f);
    }

    /// <summary>A door, hood or trunk's body, its rigid hold and its hinge at the panel's origin (axis and limits are set by the caller).</summary>
    public void AddJoints(SceneObject part)
    {
        PanelBody(part);
        var hold = part.AddComponent<FixedJoint>();
        hold.ConnectedBody = CarBody;
        hold.BreakForce = PanelHoldForce;
        var hinge = part.AddComponent<HingeJoint>();
        hinge.ConnectedBody = CarBody;
        hinge.Anchor = Vector3.Zero;
        hinge.BreakForce = PanelHingeForce;
        // The hinge waits until the hold lets go (detachPartScript switches it on): beside the hold it would take an
        // arbitrary part of the hold's load, and cost the solver a second joint per panel.
        hinge.Enabled = false;
    }

    Rigidbody? CarBody => GetComponent<Rigidbody>();

    detachPartScript? Hinged(SceneObject? part, Vector3 axis, JointLimits limits)
    {
        if (part == null) return null;
        AddJoints(part);
        var script = part.AddComponent<detachPartScript>();
        script.RememberShut();
        var hinge = part.GetComponent<HingeJoint>()!;
        hinge.Axis = axis;
        hinge.UseLimits = true;
        hinge.Limits = limits;
        return script;
    }

    void Bumper(SceneObject bumper)
    {
        PanelBody(bumper);
        var first = bumper.AddComponent<HingeJoint>();
        bumper.AddComponent<detachPartScript>();
        BumperHingeAt(first, BumperHinge);
        BumperHingeAt(bumper.AddComponent<HingeJoint>(), -BumperHinge);
    }

    void BumperHingeAt(HingeJoint hinge, Vector3 anchor)
    {
        hinge.ConnectedBody = CarBody;
        hinge.Anchor = anchor;
        hinge.BreakForce = BumperHingeForce;
        hinge.Axis = Vector3.UnitY;
    }

    /// <summary>
    /// 20 kg, drawn smoothly between steps, with a box round its mesh that it collides with once it is no longer held
    /// (detachPartScript switches it on). A held panel meets nothing: a blow on the panel itself would carry the whole
    /// car through its joints and tear it off at walking pace. The car's own collider takes the hit and the panel feels
    /// it as the car jolts, plus its share of the blow when it was struck (<see cref="StrikePanels"/>).
    /// </summary>
    void PanelBody(SceneObject part)
    {
        var body = part.AddComponent<Rigidbody>();
        body.Mass = PanelMass;
        body.Interpolate = true;
        var box = part.AddComponent<BoxCollider>();
        box.Enabled = false;
        if (part.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
        {
            var bounds = mesh.Bounds;
            box.Center = bounds.Center;
            // Thick enough not to slip through the ground or a wall between two solver passes.
            box.Size = Vector3.Max(bounds.Size, new Vector3(PanelThickness));
            // Weighs and turns as that box while it collides with nothing.
            body.CenterOfMass = bounds.Center;
            var s = bounds.Size * bounds.Size;
            body.InertiaTensor = PanelMass / 12f * new Vector3(s.Y + s.Z, s.X + s.Z, s.X + s.Y) + new Vector3(1e-3f);
        }
        box.Friction = 0.6f;
        panelBodies.Add(body);
    }

    /// <summary>Least thickness of a panel's collision box (m).</summary>
    public const float PanelThickness = 0.1f;

    /// <summary>
    /// A hard hit on the car reaches the panels it lands on that do not collide themselves (held ones, and doors,
    /// hood and trunk hanging open): each within <see cref="BlowReach"/> of the first contact is pushed the way the
    /// blow goes and its joints take the push. A bumper takes it on its hinge line on the struck side, so the nearer
    /// hinge goes first. The ground the car lands on strikes no panel.
    /// </summary>
    void StrikePanels(Collision collision)
    {
        if (panelBodies.Count == 0 || collision.Contacts.Count == 0) return;
        var blow = collision.RelativeVelocity;
        float speed = blow.Length();
        if (!(speed > RaceRules.HarmlessSpeed) || !float.IsFinite(speed)) return;
        var contact = collision.Contacts[0];
        if (!IsFinite(contact.Point) || Vector3.Dot(contact.Normal, Transform.Up) > 0.7f) return;
        var direction = blow / speed;
        for (int k = panelBodies.Count - 1; k >= 0; k--)
        {
            var panel = panelBodies[k];
            var box = panel.GetComponent<BoxCollider>();
            if (panel.IsDestroyed || box == null || box.Enabled) { panelBodies.RemoveAt(k); continue; }
            var local = panel.Transform.InverseTransformPoint(contact.Point);
            float d = DistanceToBox(local, box.Center, box.Size * 0.5f);
            if (d >= BlowReach) continue;
            var push = direction * (PanelMass * (speed - RaceRules.HarmlessSpeed) * BlowShare * (1f - d / BlowReach));
            if (panel.SceneObject.GetComponents<HingeJoint>().Count == 2)
                panel.AddImpulseAtPosition(push, panel.Transform.TransformPoint(new Vector3(Math.Clamp(local.X, -BumperHinge.X, BumperHinge.X), 0f, 0f)));
            else panel.AddImpulse(push);
        }
    }

    static float DistanceToBox(Vector3 p, Vector3 centre, Vector3 half) => Vector3.Max(Vector3.Abs(p - centre) - half, Vector3.Zero).Length();

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
