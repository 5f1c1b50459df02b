using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets;

/// <summary>The visual tree of one car and handles to its parts, as the car builder made it.</summary>
public sealed class CarModel
{
    public required SceneObject Root { get; init; }
    public required CarDesign Design { get; init; }
    public required CarData Data { get; init; }
    public required SceneObject Body { get; init; }
    public List<SceneObject> LeftDoors { get; } = new();
    public List<SceneObject> RightDoors { get; } = new();
    public SceneObject? Hood { get; set; }
    public SceneObject? Trunk { get; set; }
    public SceneObject? FrontBumper { get; set; }
    public SceneObject? RearBumper { get; set; }
    /// <summary>FL, FR, RL, RR; each turns about its local X and carries the rims.</summary>
    public SceneObject[] Wheels { get; } = new SceneObject[4];
    /// <summary>Per rim style, the four rim objects of that style (the parts of one Wheels item).</summary>
    public List<SceneObject[]> RimStyles { get; } = new();
    /// <summary>Spoiler part objects; spoiler item k + 1 shows Spoilers[k] (item 0 is "no spoiler").</summary>
    public List<SceneObject> Spoilers { get; } = new();
    /// <summary>Small parts that move as a whole when the car is hit: mirrors, spoiler mount, light bar.</summary>
    public List<SceneObject> DentNodes { get; } = new();
    /// <summary>
    /// The meshes that dent: the painted panels (body, doors, hood, trunk, bumpers), the engine bay and the lamps. The body is aligned with the car;
    /// the hinged panels are in <see cref="CarModelBuilder.PanelFrame"/>, so a push given in the car's frame must be
    /// turned into a panel's frame before it moves that panel's vertices.
    /// </summary>
    public List<MeshRenderer> DentMeshes { get; } = new();
    public SceneObject? LightBar { get; set; }
}

/// <summary>
/// Makes a car's model from its proportions. Panels are separate children with their origin on their hinge
/// line. Their frame is turned so that local Z points up and local Y backward: the door hinges then turn
/// about local Z, hood and trunk about local X, and a bumper left on one hinge swings about local Y.
/// </summary>
public static class CarModelBuilder
{
    /// <summary>Frame of every hinged panel relative to the car: local Z up, local X right, local Y backward.</summary>
    public static readonly Quaternion PanelFrame = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    public static readonly string[] RimStyleNames = { "Steel", "Five Spoke", "Mesh", "Deep Dish" };
    public static readonly string[] SpoilerNames = { "Lip", "Wing", "GT Wing" };

    /// <param name="detail">1 for cars that are driven and dented; lower for scenery cars seen from afar.</param>
    public static CarModel Build(CarDesign d, string resourceName, bool police = false, float detail = 1f)
    {
        var shape = new BodyShape(d, detail);
        var root = new SceneObject(resourceName);
        var paint = Looks.CarPaint(d.DefaultColor, d.CarName + "Paint");
        if (police) paint = new Material(Color.White, "policePaint") { MainTexture = Looks.PoliceLivery, Specular = 0.9f, Shininess = 72f };

        var body = root.CreateChild("body");
        var model = new CarModel { Root = root, Design = d, Data = MakeData(d, resourceName), Body = body };
        Attach(body, BuildBody(shape), paint);
        model.DentMeshes.Add(body.GetComponent<MeshRenderer>()!);

        var glass = body.CreateChild("glass");
        Attach(glass, BuildGlass(shape), Looks.Glass);

        BuildDoors(model, shape, paint);
        BuildHoodAndTrunk(model, shape, paint);
        BuildBumpers(model, shape, paint);
        BuildWheels(model, shape);
        BuildLightsAndMirrors(model, shape);
        BuildSpoilers(model, shape);
        if (police) BuildLightBar(model, shape);

        var shadow = root.CreateChild("shadow");
        var sb = new MeshBuilder();
        sb.AddPlane(d.Width * 1.55f, d.Length * 1.25f);
        shadow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        Attach(shadow, sb.ToMesh("carShadow"), Looks.BlobShadow);
        return model;
    }

    static CarData MakeData(CarDesign d, string resourceName) => new(
        resourceName, d.CarName, d.DisplayName, new Vector3(d.Width, d.RoofHeight, d.Length), d.Mass, d.MaxEngineTorque, d.BrakeTorque,
        d.SteerAngle, d.MaxSpeed, d.FuelTank, d.WheelRadius, d.WheelWidth,
        Enumerable.Range(0, 4).Select(d.WheelCentre).ToArray(), 0.18f);

    static MeshRenderer Attach(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // ---- body ----

    static Mesh BuildBody(BodyShape s)
    {
        var d = s.D;
        var b = new MeshBuilder();
        float h = d.BeltHeight - d.Clearance;
        b.AddRoundedBox(new Vector3(d.Width, h, d.Length), 0.13f, s.Cells(34), Matrix4x4.CreateTranslation(0, d.Clearance + h / 2, 0));
        b.Deform(s.Lower);
        b.Deform(s.CarveArches);

        int upper = b.VertexCount;
        if (d.Shape == CarShape.Van)
        {
            // The cargo box: a painted cabin behind the cab's windows.
            float front = d.CabinFront - 1.05f, rear = d.CabinRear;
            b.AddRoundedBox(new Vector3(s.GlassHalfWidth * 2 + 0.06f, d.RoofHeight - d.BeltHeight + 0.04f, front - rear), 0.1f, s.Cells(14),
                Matrix4x4.CreateTranslation(0, (d.RoofHeight + d.BeltHeight) / 2 - 0.01f, (front + rear) / 2));
            b.Deform(p => s.TaperCabin(p), upper);
        }

        // Roof and pillars, painted with the body.
        int roof = b.VertexCount;
        var (rf, rr) = (d.CabinFront - d.FrontSlant, d.CabinRear + d.RearSlant);
        float topHalf = s.GlassHalfWidth * (1 - BodyShape.RoofTaper);
        b.AddRoundedBox(new Vector3(topHalf * 2 + 0.08f, 0.07f, rf - rr + 0.08f), 0.03f, s.Cells(10), Matrix4x4.CreateTranslation(0, d.RoofHeight + 0.02f, (rf + rr) / 2));
        float px = s.GlassHalfWidth + 0.012f, pt = topHalf + 0.012f;
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddBeam(new Vector3(side * px, d.BeltHeight, d.CabinFront), new Vector3(side * pt, d.RoofHeight, rf), 0.08f, 0.08f);
            b.AddBeam(new Vector3(side * px, d.BeltHeight, d.CabinRear), new Vector3(side * pt, d.RoofHeight, rr), 0.12f, 0.10f);
            if (d.DoorsPerSide > 1 || d.Length - (d.CabinFront - d.CabinRear) < 2.2f)
            {
                float zb = s.DoorSplit;
                b.AddBeam(new Vector3(side * px, d.BeltHeight, zb), new Vector3(side * pt, d.RoofHeight, zb - (d.FrontSlant - d.RearSlant) * 0.1f), 0.08f, 0.07f);
            }
        }

        if (d.Shape == CarShape.Pickup)
        {
            // Bed walls round the covered bed.
            float z0 = d.CabinRear - 0.05f, z1 = -d.Length / 2 + 0.1f, y = d.BeltHeight + 0.1f;
            foreach (var side in new[] { -1f, 1f })
                b.AddBeam(new Vector3(side * (d.Width / 2 - 0.05f), y, z0), new Vector3(side * (d.Width / 2 - 0.05f), y, z1), 0.08f, 0.2f);
        }
        b.ProjectUV(s.PaintUV);
        return b.ToMesh(d.CarName + "Body", smooth: true);
    }

    static Mesh BuildGlass(BodyShape s)
    {
        var d = s.D;
        var b = new MeshBuilder();
        float front = d.CabinFront, rear = d.Shape == CarShape.Van ? d.CabinFront - 1.05f : d.CabinRear;
        float h = d.RoofHeight - d.BeltHeight + 0.03f;
        b.AddRoundedBox(new Vector3(s.GlassHalfWidth * 2, h, front - rear), 0.06f, s.Cells(10),
            Matrix4x4.CreateTranslation(0, d.BeltHeight - 0.02f + h / 2, (front + rear) / 2));
        b.Deform(p => s.TaperCabin(p));
        return b.ToMesh(d.CarName + "Glass", smooth: true);
    }

    // ---- panels ----

    /// <summary>Turns a panel built in the car's frame into its own frame with the origin at the hinge.</summary>
    /// <param name="uv">The paint's projection; the body's (<see cref="BodyShape.PaintUV"/>) unless given.</param>
    static SceneObject Panel(CarModel model, string name, MeshBuilder b, Vector3 hinge, Material paint, BodyShape s, Func<Vector3, Vector3, Vector2>? uv = null)
    {
        b.ProjectUV(uv ?? s.PaintUV);
        var inv = Quaternion.Inverse(PanelFrame);
        b.Deform(p => Vector3.Transform(p - hinge, inv));
        var o = model.Root.CreateChild(name);
        o.Transform.LocalPosition = hinge;
        o.Transform.LocalRotation = PanelFrame;
        model.DentMeshes.Add(Attach(o, b.ToMesh(model.Design.CarName + name, smooth: true), paint));
        return o;
    }

    static void BuildDoors(CarModel model, BodyShape s, Material paint)
    {
        var d = s.D;
        float top = d.BeltHeight - 0.025f, bottom = d.Clearance + 0.07f;
        var edges = d.DoorsPerSide > 1 ? new[] { s.DoorFront, s.DoorSplit, s.DoorRear } : new[] { s.DoorFront, s.DoorRear };
        string[] names = d.DoorsPerSide > 1 ? new[] { "Front", "Rear" } : new[] { "" };
        foreach (var side in new[] { -1f, 1f })
            for (int k = 0; k < names.Length; k++)
            {
                float zf = edges[k] - 0.01f, zr = edges[k + 1] + 0.01f;
                var b = new MeshBuilder();
                float x = side * (d.Width / 2 - 0.006f);
                b.AddRoundedBox(new Vector3(0.045f, top - bottom, zf - zr), 0.02f, s.Cells(14), Matrix4x4.CreateTranslation(x, (top + bottom) / 2, (zf + zr) / 2));
                // Handle.
                b.AddRoundedBox(new Vector3(0.03f, 0.035f, 0.16f), 0.012f, 2, Matrix4x4.CreateTranslation(x + side * 0.03f, top - 0.12f, zr + 0.18f));
                b.Deform(p => p with { X = p.X * s.WidthAt(p.Z) });
                var hinge = new Vector3(side * d.Width / 2 * s.WidthAt(zf), (top + bottom) / 2, zf);
                var door = Panel(model, (side < 0 ? "leftDoor" : "rightDoor") + names[k], b, hinge, paint, s);
                (side < 0 ? model.LeftDoors : model.RightDoors).Add(door);
            }
    }

    static void BuildHoodAndTrunk(CarModel model, BodyShape s, Material paint)
    {
        var d = s.D;
        float half = d.Width / 2 - 0.08f;
        {
            float z0 = d.CabinFront + 0.03f, z1 = d.Length / 2 - 0.12f;
            var b = new MeshBuilder();
            b.AddRoundedBox(new Vector3(half * 2, 0.045f, z1 - z0), 0.02f, s.Cells(16), Matrix4x4.CreateTranslation(0, d.BeltHeight + 0.008f, (z0 + z1) / 2));
            if (d.Shape == CarShape.Muscle)
                b.AddRoundedBox(new Vector3(0.55f, 0.09f, 0.8f), 0.04f, 8, Matrix4x4.CreateTranslation(0, d.BeltHeight + 0.05f, z0 + 0.55f));
            b.Deform(s.Lower);
            model.Hood = Panel(model, "hood", b, new Vector3(0, d.BeltHeight + 0.01f, d.CabinFront), paint, s);
            BuildEngineBay(model, s, z0, z1, half);
        }
        if (!d.HasTailgate)
        {
            float z0 = d.CabinRear - 0.03f, z1 = -d.Length / 2 + 0.1f;
            var b = new MeshBuilder();
            b.AddRoundedBox(new Vector3(half * 2, 0.045f, z0 - z1), 0.02f, s.Cells(16), Matrix4x4.CreateTranslation(0, d.BeltHeight + 0.008f, (z0 + z1) / 2));
            b.Deform(s.Lower);
            model.Trunk = Panel(model, "trunk", b, new Vector3(0, d.BeltHeight + 0.01f, d.CabinRear), paint, s);
        }
        else
        {
            // A tailgate on the rear face, hinged along its top under the rear window.
            float top = d.BeltHeight - d.DeckDrop - 0.03f, bottom = d.Clearance + (d.BeltHeight - d.Clearance) * 0.3f;
            float z = -d.Length / 2 - 0.012f;
            var b = new MeshBuilder();
            b.AddRoundedBox(new Vector3(half * 2 - 0.1f, top - bottom, 0.045f), 0.02f, s.Cells(14), Matrix4x4.CreateTranslation(0, (top + bottom) / 2, z));
            model.Trunk = Panel(model, "trunk", b, new Vector3(0, top, z), paint, s);
        }
    }

    /// <summary>
    /// A dark engine bay on the body under the hood, no higher than the hood's own top. Hidden until the hood opens
    /// (a crumpled shut hood would let it show through in spots); it dents with the body.
    /// </summary>
    static void BuildEngineBay(CarModel model, BodyShape s, float z0, float z1, float half)
    {
        var d = s.D;
        var b = new MeshBuilder { VertexColor = BayShade };
        float front = z1 - 0.06f, back = z0 + 0.06f;
        b.AddBox(new Vector3(half * 2 - 0.14f, 0.02f, front - back), s.Cells(8), Matrix4x4.CreateTranslation(0, d.BeltHeight + 0.004f, (front + back) / 2));
        // The engine and the radiator in front of it.
        b.VertexColor = Color.White;
        b.AddBox(new Vector3(0.55f, 0.018f, MathF.Min(0.6f, (front - back) * 0.5f)), 2, Matrix4x4.CreateTranslation(0, d.BeltHeight + 0.013f, back + 0.45f));
        b.AddBox(new Vector3(half * 1.4f, 0.018f, 0.08f), 2, Matrix4x4.CreateTranslation(0, d.BeltHeight + 0.013f, front - 0.08f));
        b.Deform(s.Lower);
        var bay = model.Body.CreateChild(Vehicle.carControl.EngineBayName);
        model.DentMeshes.Add(Attach(bay, b.ToMesh(d.CarName + "EngineBay", smooth: true), Looks.DarkMetal));
        bay.SetActive(false);
    }

    /// <summary>Vertex colour of the engine bay's floor: darker than the engine on it.</summary>
    static readonly Color BayShade = new(0.45f, 0.45f, 0.47f);

    static void BuildBumpers(CarModel model, BodyShape s, Material paint)
    {
        var d = s.D;
        float y = d.Clearance + 0.12f;
        foreach (var front in new[] { true, false })
        {
            float z = (front ? 1 : -1) * (d.Length / 2 + 0.03f);
            var b = new MeshBuilder();
            b.AddRoundedBox(new Vector3(d.Width * 0.96f, 0.24f, 0.22f), 0.08f, s.Cells(18), Matrix4x4.CreateTranslation(0, y, z - (front ? 0.06f : -0.06f)));
            b.Deform(p => p with { X = p.X * (1 - 0.05f * MathF.Pow(MathF.Abs(p.X) / (d.Width / 2), 4) ) });
            // Dark trim in the same mesh, darkened by its vertex colour whatever the paint: the grille on the
            // nose, the number plate recess at the back.
            b.VertexColor = TrimShade;
            b.AddRoundedBox(new Vector3(front ? d.Width * 0.42f : 0.5f, front ? 0.14f : 0.12f, 0.05f), 0.02f, 3,
                Matrix4x4.CreateTranslation(0, y + (front ? 0.2f : 0.05f), z + (front ? 1 : -1) * 0.055f));
            // A bumper is mostly rounded edge: the body's projection, chosen by each vertex's normal, switched back and
            // forth across it and squeezed a patterned paint into thin stripes. It takes the nose and tail's throughout.
            var bumper = Panel(model, front ? "frontBumper" : "rearBumper", b, new Vector3(0, y, z), paint, s, s.EndUV);
            if (front) model.FrontBumper = bumper; else model.RearBumper = bumper;
        }
    }

    /// <summary>Vertex colour of trim inside painted meshes: near black under any paint.</summary>
    static readonly Color TrimShade = new(0.08f, 0.08f, 0.09f);

    // ---- wheels ----

    static void BuildWheels(CarModel model, BodyShape s)
    {
        var d = s.D;
        float r = d.WheelRadius, w = d.WheelWidth;
        var tyre = new MeshBuilder();
        tyre.AddTube(r, r, w, s.Cells(22), 2, false, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        // Round the shoulders of the tread a little.
        tyre.Deform(p =>
        {
            float t = MathF.Abs(p.X) / (w / 2);
            var radial = new Vector2(p.Y, p.Z);
            return new Vector3(p.X, 0, 0) + new Vector3(0, radial.X, radial.Y) * (1 - 0.06f * t * t * t);
        });
        // Sidewalls: flat rings facing out of each side (the turned tube's +Y points to -X).
        tyre.AddTube(r * 0.62f, r * 0.94f, 0.001f, s.Cells(22), 1, false, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(w / 2, 0, 0));
        tyre.AddTube(r * 0.94f, r * 0.62f, 0.001f, s.Cells(22), 1, false, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-w / 2, 0, 0));
        var tyreMesh = tyre.ToMesh(d.CarName + "Tyre", smooth: true);

        // One mesh per rim style holds the tyre too (one draw per wheel); vertex colours tell rubber from metal.
        var rims = new Mesh[RimStyleNames.Length, 2];
        for (int style = 0; style < RimStyleNames.Length; style++)
            for (int side = 0; side < 2; side++)
                rims[style, side] = WheelMesh(style, r, w, side == 0 ? -1 : 1, tyreMesh);
        for (int style = 0; style < RimStyleNames.Length; style++) model.RimStyles.Add(new SceneObject[4]);

        for (int i = 0; i < 4; i++)
        {
            var wheel = model.Root.CreateChild(CarData.WheelNames[i]);
            wheel.Transform.LocalPosition = d.WheelCentre(i);
            model.Wheels[i] = wheel;
            for (int style = 0; style < RimStyleNames.Length; style++)
            {
                var rim = wheel.CreateChild("rim" + style);
                Attach(rim, rims[style, i % 2], Looks.Wheel);
                if (style != 0) rim.SetActive(false);
                model.RimStyles[style][i] = rim;
            }
        }
    }

    static readonly Color TyreShade = new(0.07f, 0.07f, 0.075f);
    static readonly Color[] RimShades = { new(0.2f, 0.21f, 0.23f), new(0.8f, 0.82f, 0.85f), new(0.85f, 0.65f, 0.22f), new(0.88f, 0.89f, 0.92f) };

    static Mesh WheelMesh(int style, float r, float w, float outward, Mesh tyre)
    {
        var b = new MeshBuilder { VertexColor = TyreShade };
        b.Append(tyre);
        b.VertexColor = RimShades[style];
        AddRim(b, style, r, w, outward);
        return b.ToMesh($"wheel{style}{(outward < 0 ? "L" : "R")}");
    }

    /// <summary>A rim seen from outside the car; <paramref name="outward"/> is -1 for the left wheels.</summary>
    static void AddRim(MeshBuilder b, int style, float r, float w, float outward)
    {
        var toX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        float face = outward * (w / 2 - 0.01f);
        Matrix4x4 At(float x) => toX * Matrix4x4.CreateTranslation(x, 0, 0);
        float rr = r * 0.64f;
        // The barrel fills the tyre's inner ring so no hole shows.
        b.AddCylinder(rr, w * 0.9f, 16, At(0));
        switch (style)
        {
            case 0: // steel: a plain dished disc with a small cap
                b.AddCylinder(rr * 0.96f, 0.03f, 24, At(face));
                b.AddCylinder(rr * 0.3f, 0.05f, 16, At(face + outward * 0.02f));
                break;
            case 1: // five spokes
                b.AddCylinder(rr, 0.025f, 28, At(face));
                for (int k = 0; k < 5; k++)
                {
                    float a = MathF.Tau * k / 5;
                    var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                    b.AddBeam(new Vector3(face + outward * 0.02f, 0, 0) + dir * rr * 0.15f, new Vector3(face + outward * 0.015f, 0, 0) + dir * rr * 0.95f, 0.05f, 0.035f);
                }
                b.AddCylinder(rr * 0.25f, 0.06f, 16, At(face + outward * 0.025f));
                break;
            case 2: // mesh: many thin spokes
                b.AddTube(rr, rr, 0.05f, 28, 1, true, At(face));
                for (int k = 0; k < 12; k++)
                {
                    float a = MathF.Tau * k / 12, a2 = a + MathF.PI / 6;
                    b.AddBeam(new Vector3(face + outward * 0.02f, 0, 0) + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * rr * 0.2f,
                              new Vector3(face + outward * 0.02f, 0, 0) + new Vector3(0, MathF.Cos(a2), MathF.Sin(a2)) * rr * 0.92f, 0.018f, 0.018f);
                }
                b.AddCylinder(rr * 0.22f, 0.06f, 12, At(face + outward * 0.03f));
                break;
            default: // deep dish with bolts
                b.AddTube(rr * 1.02f, rr * 0.8f, 0.05f, 28, 1, true, At(face));
                for (int k = 0; k < 6; k++)
                {
                    float a = MathF.Tau * k / 6;
                    b.AddCylinder(0.018f, 0.05f, 8, At(face + outward * 0.03f) * Matrix4x4.CreateTranslation(0, MathF.Cos(a) * rr * 0.4f, MathF.Sin(a) * rr * 0.4f));
                }
                break;
        }
    }

    // ---- small parts ----

    static void BuildLightsAndMirrors(CarModel model, BodyShape s)
    {
        var d = s.D;
        float hy = d.Clearance + (d.BeltHeight - d.HoodDrop - d.Clearance) * 0.72f;
        float ty = d.Clearance + (d.BeltHeight - d.DeckDrop - d.Clearance) * 0.74f;
        if (d.HasTailgate) ty = d.BeltHeight - 0.12f;
        // Each pair of lamps is one node (one draw), centred across the car.
        var head = model.Root.CreateChild("headLights");
        head.Transform.LocalPosition = new Vector3(0, hy, d.Length / 2 - 0.05f);
        var tail = model.Root.CreateChild("tailLights");
        tail.Transform.LocalPosition = new Vector3(0, ty, -d.Length / 2 + 0.04f);
        var hb = new MeshBuilder();
        var tb = new MeshBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            hb.AddRoundedBox(new Vector3(0.36f, 0.13f, 0.14f), 0.04f, 4, Matrix4x4.CreateTranslation(side * (d.Width / 2 - 0.28f) * s.WidthAt(d.Length / 2), 0, 0));
            tb.AddRoundedBox(new Vector3(0.3f, 0.12f, 0.12f), 0.03f, 4, Matrix4x4.CreateTranslation(side * (d.Width / 2 - 0.2f) * s.WidthAt(-d.Length / 2), 0, 0));
        }
        // The lamps sit in the body's nose and tail, above the bumpers, so they stay when a bumper comes off. They
        // dent vertex by vertex as the body round them does: a pair moved as one part stood out of a caved-in corner.
        model.DentMeshes.Add(Attach(head, hb.ToMesh("headLights"), Looks.HeadLight));
        model.DentMeshes.Add(Attach(tail, tb.ToMesh("tailLights"), Looks.TailLight));

        foreach (var side in new[] { -1f, 1f })
        {
            string sn = side < 0 ? "L" : "R";
            var mirror = model.Root.CreateChild("mirror" + sn);
            mirror.Transform.LocalPosition = new Vector3(side * (d.Width / 2 + 0.07f), d.BeltHeight + 0.07f, d.CabinFront - 0.12f);
            var mb = new MeshBuilder();
            mb.AddRoundedBox(new Vector3(0.14f, 0.1f, 0.07f), 0.025f, 3);
            mb.AddBeam(new Vector3(-side * 0.06f, -0.03f, 0), new Vector3(-side * 0.13f, -0.06f, 0), 0.03f, 0.03f);
            Attach(mirror, mb.ToMesh("mirror"), Looks.Trim);
            model.DentNodes.Add(mirror);
        }
    }

    static void BuildSpoilers(CarModel model, BodyShape s)
    {
        var d = s.D;
        var mount = model.Root.CreateChild("spoilerMount");
        mount.Transform.LocalPosition = d.HasTailgate
            ? new Vector3(0, d.RoofHeight + 0.05f, d.CabinRear + d.RearSlant + 0.02f)
            : new Vector3(0, d.BeltHeight - d.DeckDrop + 0.04f, -d.Length / 2 + 0.22f);
        model.DentNodes.Add(mount);
        float span = d.Width * (d.HasTailgate ? 0.78f : 0.9f);
        for (int k = 0; k < SpoilerNames.Length; k++)
        {
            var b = new MeshBuilder();
            switch (k)
            {
                case 0:
                    b.AddRoundedBox(new Vector3(span, 0.05f, 0.2f), 0.02f, 16, Matrix4x4.CreateRotationX(-0.25f));
                    break;
                case 1:
                    foreach (var x in new[] { -span * 0.35f, span * 0.35f })
                        b.AddBeam(new Vector3(x, 0, 0.05f), new Vector3(x, 0.22f, -0.05f), 0.04f, 0.1f);
                    b.AddRoundedBox(new Vector3(span, 0.04f, 0.28f), 0.018f, 16, Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0, 0.24f, -0.06f));
                    break;
                default:
                    foreach (var x in new[] { -span * 0.3f, span * 0.3f })
                        b.AddBeam(new Vector3(x, 0, 0.05f), new Vector3(x, 0.4f, -0.1f), 0.05f, 0.12f);
                    b.AddRoundedBox(new Vector3(span * 1.05f, 0.05f, 0.38f), 0.02f, 18, Matrix4x4.CreateRotationX(-0.18f) * Matrix4x4.CreateTranslation(0, 0.42f, -0.12f));
                    foreach (var x in new[] { -span * 0.53f, span * 0.53f })
                        b.AddBox(new Vector3(0.025f, 0.2f, 0.42f), 1, Matrix4x4.CreateTranslation(x, 0.4f, -0.12f));
                    break;
            }
            var part = mount.CreateChild("spoiler" + (k + 1));
            Attach(part, b.ToMesh($"spoiler{k + 1}"), k == 2 ? Looks.Trim : Looks.DarkMetal);
            part.SetActive(false);
            model.Spoilers.Add(part);
        }
    }

    static void BuildLightBar(CarModel model, BodyShape s)
    {
        var d = s.D;
        var bar = model.Root.CreateChild("lightBar");
        float roofMid = (d.CabinFront - d.FrontSlant + d.CabinRear + d.RearSlant) / 2;
        bar.Transform.LocalPosition = new Vector3(0, d.RoofHeight + 0.07f, roofMid + 0.1f);
        var baseB = new MeshBuilder();
        baseB.AddRoundedBox(new Vector3(1.1f, 0.05f, 0.24f), 0.02f, 10);
        Attach(bar, baseB.ToMesh("lightBarBase"), Looks.Trim);
        foreach (var (name, x, mat) in new[] { ("lightRed", -0.28f, Looks.PoliceRed), ("lightBlue", 0.28f, Looks.PoliceBlue) })
        {
            var lamp = bar.CreateChild(name);
            lamp.Transform.LocalPosition = new Vector3(x, 0.07f, 0);
            var lb = new MeshBuilder();
            lb.AddRoundedBox(new Vector3(0.5f, 0.1f, 0.2f), 0.04f, 8);
            Attach(lamp, lb.ToMesh(name), mat);
        }
        model.LightBar = bar;
        model.DentNodes.Add(bar);
    }

    /// <summary>The body's shape functions shared by the shell and the panels laid on it.</summary>
    sealed class BodyShape
    {
        public const float RoofTaper = 0.12f;
        public readonly CarDesign D;
        public readonly float GlassHalfWidth, DoorFront, DoorRear, DoorSplit;

        readonly float detail;

        public BodyShape(CarDesign d, float detail)
        {
            D = d;
            this.detail = Math.Clamp(detail, 0.1f, 2f);
            GlassHalfWidth = d.Width / 2 - 0.1f;
            float arch = ArchRadius;
            DoorFront = MathF.Min(d.CabinFront + 0.05f, d.Wheelbase / 2 - arch - 0.05f);
            DoorRear = MathF.Max(d.CabinRear + 0.1f, -d.Wheelbase / 2 + arch + 0.05f);
            if (d.Shape == CarShape.Van) DoorRear = MathF.Max(DoorRear, d.CabinFront - 1.05f);
            DoorSplit = (DoorFront + DoorRear) / 2 + 0.05f;
        }

        /// <summary>A cell or segment count scaled by the model's detail.</summary>
        public int Cells(int full) => Math.Max(full < 8 ? 2 : 6, (int)MathF.Round(full * detail));

        float ArchRadius => D.WheelRadius + 0.07f;

        public float WidthAt(float z) => 1f - 0.07f * MathF.Pow(MathF.Min(1f, MathF.Abs(z) / (D.Length / 2)), 4);

        /// <summary>Hood and rear deck fall toward the ends; the plan narrows at the nose and tail.</summary>
        public Vector3 Lower(Vector3 p)
        {
            var d = D;
            float half = d.Length / 2, h = d.BeltHeight - d.Clearance;
            float drop = 0;
            if (p.Z > d.CabinFront) drop = d.HoodDrop * MathF.Pow(MathUtil.Clamp01((p.Z - d.CabinFront) / (half - d.CabinFront)), 1.6f);
            else if (p.Z < d.CabinRear) drop = d.DeckDrop * MathF.Pow(MathUtil.Clamp01((d.CabinRear - p.Z) / (d.CabinRear + half)), 1.6f);
            float k = 1 - drop / h;
            return new Vector3(p.X * WidthAt(p.Z), d.Clearance + (p.Y - d.Clearance) * k, p.Z);
        }

        /// <summary>Lifts everything under each wheel's arch onto the arch, which opens the wheel wells.</summary>
        public Vector3 CarveArches(Vector3 p)
        {
            float r = ArchRadius;
            foreach (var zc in new[] { D.Wheelbase / 2, -D.Wheelbase / 2 })
            {
                float dz = p.Z - zc;
                if (MathF.Abs(dz) >= r) continue;
                float top = D.WheelRadius + MathF.Sqrt(r * r - dz * dz);
                if (p.Y < top) p.Y = top;
            }
            return p;
        }

        /// <summary>Windows lean in at the top: narrower roof, windscreen and rear window slanted.</summary>
        public Vector3 TaperCabin(Vector3 p)
        {
            var d = D;
            float t = MathUtil.Clamp01((p.Y - d.BeltHeight) / (d.RoofHeight - d.BeltHeight));
            float u = MathUtil.Clamp01((p.Z - d.CabinRear) / (d.CabinFront - d.CabinRear));
            float zTop = MathUtil.Lerp(d.CabinRear + d.RearSlant, d.CabinFront - d.FrontSlant, u);
            float zBase = MathUtil.Lerp(d.CabinRear, d.CabinFront, u);
            float shift = (zTop - zBase) * t;
            return new Vector3(p.X * (1 - RoofTaper * t), p.Y, p.Z + shift);
        }

        /// <summary>Paint pictures run nose to tail in u; v goes across the top and up the sides.</summary>
        public Vector2 PaintUV(Vector3 p, Vector3 n)
        {
            var d = D;
            float u = 0.5f + p.Z / d.Length;
            var a = Vector3.Abs(n);
            if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(u, 0.5f + p.X / d.Width);
            if (a.X >= a.Z) return new Vector2(u, 1f - p.Y / d.RoofHeight);
            return EndUV(p, n);
        }

        /// <summary>The paint as seen from the nose or the tail: u across the car, v up.</summary>
        public Vector2 EndUV(Vector3 p, Vector3 n) => new(0.5f + p.X / D.Width, 1f - p.Y / D.RoofHeight);
    }
}
