using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;

// The component names are the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Race;

/// <summary>
/// A crate that glues itself to every body it touches in its first two collisions (its neighbours in a stack),
/// so a stack stands as one piece until a hit tears the joints apart.
/// </summary>
public class blockScript : Component
{
    /// <summary>Collisions that may glue; later ones never do.</summary>
    public const int GluingCollisions = 2;

    public float breakForce = 200f;
    public float breakTorque = 200f;
    public bool isReady;
    public int iterator;

    public override void OnCollision(Collision collision)
    {
        if (isReady) return;
        // A joint that gives at no load at all is no glue.
        bool canHold = breakForce > 0f && breakTorque > 0f;
        foreach (var contact in collision.Contacts)
        {
            var other = contact.OtherCollider.AttachedRigidbody;
            if (other == null || !canHold) continue;
            var joint = SceneObject.AddComponent<FixedJoint>();
            joint.Anchor = Transform.InverseTransformPoint(contact.Point);
            joint.ConnectedBody = other;
            joint.EnableCollision = false;
            joint.BreakForce = breakForce;
            joint.BreakTorque = breakTorque;
        }
        iterator++;
        if (iterator >= GluingCollisions) isReady = true;
    }
}
