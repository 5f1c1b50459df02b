using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;

namespace Dentwave.Game.Stages;

/// <summary>
/// The valley far below the endless road: a wide field that keeps under the camera as the road runs on, in steps
/// of whole texture tiles so the ground never seems to slide. It has no collider: nothing ever lands on it.
/// </summary>
public sealed class EndlessValley : Component
{
    public const float Depth = -420f, Size = 3000f, Step = 250f;

    /// <summary>What the field keeps under; the scene's camera.</summary>
    public SceneObject? follow;

    public static EndlessValley Build(Scene scene, SceneObject follow)
    {
        var o = scene.Create("Valley", new Vector3(0, Depth, 0));
        var b = new MeshBuilder();
        b.AddPlane(Size, Size, 12);
        b.ScaleUV(new Vector2(Size / Step, Size / Step));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("valley");
        r.SharedMaterial = Looks.Grass;
        r.CastsBlobShadow = false;
        var valley = o.AddComponent<EndlessValley>();
        valley.follow = follow;
        return valley;
    }

    public override void OnAfterFrame()
    {
        if (follow == null || follow.IsDestroyed) return;
        var at = follow.Transform.Position;
        Transform.Position = new Vector3(MathF.Round(at.X / Step) * Step, Depth, MathF.Round(at.Z / Step) * Step);
    }
}
