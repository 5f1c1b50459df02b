/*
 * Builds the places a race is driven in: the free-ride derby arena and five numbered tracks.
 * BuildFreeride and BuildTrack each describe a look in a Theme and pass it to Enclosure, which
 * makes the sky, floor, walls, start grid, paint and trees. They then hang their own ramps, blocks
 * and zones under the Root it returns and record in the ArenaLayout what a controller has to
 * reach. Enclosure must run first, since it creates that Root. Tracks end with AddCoinsAndFinish;
 * free ride lays its own coins and adds the Traffic loop instead of a finish.
 */
using Dentwave.Game.State;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Stages;

/// <summary>What a race scene's controller needs from the arena it stands in.</summary>
public sealed class ArenaLayout
{
    /// <summary>
    /// Parent of the floor, walls, props and markers. The traffic system is the exception: it is
    /// created directly in the scene, so hiding Root does not hide it.
    /// </summary>
    public required SceneObject Root { get; init; }
    /// <summary>Start positions: entry 0 the player's, then one per opponent. At least ten.</summary>
    public List<SceneObject> Respawns { get; } = new();
    public List<SceneObject> Coins { get; } = new();
    /// <summary>
    /// Stays empty on tracks 1, 3 and 4.
    /// </summary>
    public List<SceneObject> BlockStacks { get; } = new();
    /// <summary>
    /// Null where the arena has no mud: only free ride and track 2 set it.
    /// </summary>
    public SceneObject? Mud { get; set; }
    /// <summary>
    /// Set by free ride and track 3, null elsewhere.
    /// </summary>
    public SceneObject? Repair { get; set; }
    /// <summary>
    /// Set on the numbered tracks by AddCoinsAndFinish and null in free ride, so test it before
    /// use.
    /// </summary>
    public SceneObject? Finish { get; set; }
    /// <summary>"Traffic System": cars cruising round the outside (hidden in online races).</summary>
    public SceneObject? TrafficSystem { get; set; }
}

/// <summary>The derby arena of free ride and the five numbered tracks, each with its own ground, walls and features.</summary>
public static class Arenas
{
    public const string TrafficSystemName = "Traffic System";
    /// <summary>How far outside the walls the traffic road runs.</summary>
    const float TrafficRoadOffset = 28f;
    /// <summary>
    /// Entry i belongs to track i + 1, as in TrackHalfSize. BuildTrack writes the same names again
    /// in its themes, so a rename has to be made in both places.
    /// </summary>
    public static readonly string[] TrackNames = { "Dockyard", "Quarry Bowl", "Frozen Lot", "Canyon Ring", "Old Airfield" };
    /// <summary>Half the width of each track's walled floor.</summary>
    public static readonly float[] TrackHalfSize = { 70, 65, 75, 90, 110 };

    /// <summary>An arena's look. Sky is the colour overhead, Fog the haze at the horizon; the fog starts at FogStart and hides all by FogEnd.</summary>
    sealed record Theme(string Name, float Half, Material Floor, Material Outside, Material Wall, Color Sky, Color Fog, Color Ambient, float Trees, Material? Leaves,
        float FogStart = 90f, float FogEnd = 650f, float Clouds = 0.4f, Color? CloudColor = null);

    /// <summary>The free-ride arena: walls, ramps, a mud pit, a repair pad, coins, crate stacks and traffic outside.</summary>
    public static ArenaLayout BuildFreeride(Scene scene)
    {
        // Half is 80, so the floor spans -80 to 80 on both axes. Most positions below are plain
        // numbers chosen for that size and will not follow if Half changes.
        var t = new Theme("freeride", 80, Looks.Asphalt, Looks.Grass, Looks.Barrier, new Color(0.30f, 0.50f, 0.84f), new Color(0.72f, 0.80f, 0.88f), new Color(0.36f, 0.39f, 0.46f), 60, Looks.Plain(new Color(0.16f, 0.38f, 0.14f), 0.05f, "leaves"),
            FogStart: 90, FogEnd: 650, Clouds: 0.45f);
        var a = Enclosure(scene, t);
        var root = a.Root;
        // A painted derby ring in the middle, a lane line round the walls and a dashed line up the centre.
        var white = Looks.RoadPaint(new Color(0.92f, 0.92f, 0.88f));
        // Two circles 0.6 apart make a double line. The centre (0, -5) and radius 30 are repeated
        // in the coin loop below, so change both together.
        StageKit.Markings(root, "CentreRing", StageKit.Ring(new Vector2(0, -5), 30f, 72).Concat(StageKit.Ring(new Vector2(0, -5), 29.4f, 72)), 0.25f, white);
        // Runs from z = -48 to -36: it begins ahead of the front grid row at -57 and stops one
        // short of the outer circle, whose near edge is at -35.
        StageKit.Markings(root, "CentreLine", StageKit.Dashes(new Vector2(0, -t.Half + 32), new Vector2(0, -36), 3f), 0.2f, white);
        StageKit.Ramp(root, "Ramp", new Vector3(-40, 0, 10), 8, 14, 2.6f, 0, Looks.Hazard);
        StageKit.Ramp(root, "Ramp", new Vector3(40, 0, -10), 8, 14, 2.6f, 180, Looks.Hazard);
        // A jump across a gap: up one ramp, over, down the other.
        StageKit.Ramp(root, "Ramp", new Vector3(0, 0, 22), 10, 16, 3.2f, 0, Looks.Hazard);
        // Turned by 180 so that its high end faces the first ramp. The ramps are 16 long and
        // centred on z = 22 and 50, so their lips are at 30 and 42 with a gap of 12 between.
        StageKit.Ramp(root, "Ramp", new Vector3(0, 0, 50), 10, 16, 3.2f, 180, Looks.Hazard);
        StageKit.Ramp(root, "Ramp", new Vector3(-55, 0, -50), 12, 20, 4f, 45, Looks.Concrete);
        a.Mud = StageKit.Zone(root, "MudPit", Tags.Mud, new Vector3(45, 0.03f, 45), new Vector3(26, 3, 26), Looks.Mud);
        a.Repair = StageKit.Zone(root, "RepairPad", Tags.Repair, new Vector3(-60, 0.03f, 60), new Vector3(12, 3, 12), Looks.RepairPad);
        for (int k = 0; k < 12; k++)
        {
            // Steps of 30 degrees: k = 0 gives (30, 1.2, -5). The -5 in z keeps the coins on the
            // painted circle.
            float ang = MathF.Tau * k / 12;
            a.Coins.Add(StageKit.Coin(root, "Coin", new Vector3(MathF.Cos(ang) * 30, 1.2f, MathF.Sin(ang) * 30 - 5)));
        }
        // Hangs over the middle of the jump, between the lips at z = 30 and 42, to be taken in
        // flight.
        a.Coins.Add(StageKit.Coin(root, "Coin", new Vector3(0, 7f, 36)));
        // Just beyond the lip of the ramp at x = -40, which ends at z = 17 and height 2.6.
        a.Coins.Add(StageKit.Coin(root, "Coin", new Vector3(-40, 4.5f, 19)));
        foreach (var (p, rows) in new[] { (new Vector3(20, 0, -35), 3), (new Vector3(-20, 0, -35), 3), (new Vector3(60, 0, 0), 4), (new Vector3(-62, 0, 15), 2) })
            a.BlockStacks.Add(StageKit.CrateStack(root, "BlockStack", p, rows));
        // The road's centre line lies 80 + 28 = 108 from the middle. The tree test in Enclosure
        // uses the same offset, which keeps trees off this road.
        a.TrafficSystem = Traffic(scene, t.Half + TrafficRoadOffset);
        return a;
    }

    /// <summary>Track <paramref name="number"/> (1 … 5): a distinct arena or course, each with a finish.</summary>
    public static ArenaLayout BuildTrack(Scene scene, int number)
    {
        // The number counts from 1 and TrackHalfSize from 0, so case n reads entry n - 1. The
        // default case is track 5 but also takes every other number: 0 or 9 builds the airfield as
        // well.
        switch (number)
        {
            case 1:
            {
                var t = new Theme("Dockyard", TrackHalfSize[0], Looks.Concrete, Looks.Water, Looks.Plain(new Color(0.35f, 0.37f, 0.40f), 0.2f, "quay"), new Color(0.38f, 0.54f, 0.76f), new Color(0.66f, 0.72f, 0.78f), new Color(0.36f, 0.38f, 0.44f), 0, null,
                    FogStart: 60, FogEnd: 480, Clouds: 0.6f, CloudColor: new Color(0.92f, 0.93f, 0.95f));
                var a = Enclosure(scene, t);
                // Yellow quay lanes between the container rows.
                var yellow = Looks.RoadPaint(new Color(0.90f, 0.72f, 0.16f));
                StageKit.Markings(a.Root, "QuayLanes", new[] { (new Vector2(-t.Half + 6, -8), new Vector2(t.Half - 6, -8)), (new Vector2(-t.Half + 6, 8), new Vector2(t.Half - 6, 8)) }, 0.3f, yellow);
                var colours = new[] { new Color(0.75f, 0.20f, 0.12f), new Color(0.15f, 0.38f, 0.65f), new Color(0.20f, 0.55f, 0.30f), new Color(0.85f, 0.62f, 0.12f) };
                // Counts containers placed, not loop steps, so a skipped place uses up neither a
                // colour nor a turn at stacking.
                int n = 0;
                for (int x = -2; x <= 2; x++)
                    for (int z = -1; z <= 1; z += 2)
                    {
                        // Leaves irregular openings. A remainder keeps its sign in C#, but -3 % 3
                        // is still 0, so the pairs (-2, -1), (-1, 1), (1, -1) and (2, 1) are
                        // skipped and six of the ten places are filled.
                        if ((x + z) % 3 == 0) continue;
                        var c = StageKit.Block(a.Root, "Container", new Vector3(x * 22, 0, z * 22), new Vector3(6, 2.6f, 12.2f), Looks.Container(colours[n++ % colours.Length]), x * 15);
                        // n was already raised above, so the third and sixth containers get a
                        // second one on top, at 2.6, the height of the lower, and with the same
                        // yaw so they line up. For n = 3 the lower has colour 2 and the upper (3 +
                        // 1) % 4 = 0.
                        if (n % 3 == 0) StageKit.Block(a.Root, "Container", new Vector3(x * 22, 2.6f, z * 22), new Vector3(6, 2.6f, 12.2f), Looks.Container(colours[(n + 1) % colours.Length]), x * 15);
                    }
                StageKit.Ramp(a.Root, "Ramp", new Vector3(0, 0, 0), 8, 14, 2.4f, 90, Looks.Hazard);
                AddCoinsAndFinish(a, t.Half, 10);
                return a;
            }
            case 2:
            {
                var t = new Theme("Quarry Bowl", TrackHalfSize[1], Looks.Dirt, Looks.Sand, Looks.Rock, new Color(0.40f, 0.58f, 0.84f), new Color(0.80f, 0.73f, 0.62f), new Color(0.40f, 0.37f, 0.34f), 0, null,
                    FogStart: 50, FogEnd: 420, Clouds: 0.3f);
                var a = Enclosure(scene, t);
                // One ramp on each axis direction, 32 from the centre. At k = 0 the ramp stands at
                // +x with yaw 90 and climbs outward; at k = 1 it stands at +z with yaw 180 and
                // climbs back toward the mud.
                for (int k = 0; k < 4; k++)
                    StageKit.Ramp(a.Root, "Ramp", new Vector3(MathF.Cos(k * MathF.PI / 2) * 32, 0, MathF.Sin(k * MathF.PI / 2) * 32), 9, 16, 3f, k * 90 + 90, Looks.Dirt);
                a.Mud = StageKit.Zone(a.Root, "MudPit", Tags.Mud, new Vector3(0, 0.03f, 0), new Vector3(22, 3, 22), Looks.Mud);
                a.BlockStacks.Add(StageKit.CrateStack(a.Root, "BlockStack", new Vector3(30, 0, 30), 3));
                AddCoinsAndFinish(a, t.Half, 8);
                return a;
            }
            case 3:
            {
                var t = new Theme("Frozen Lot", TrackHalfSize[2], Looks.Ice, Looks.Snow, Looks.SnowWall, new Color(0.58f, 0.66f, 0.80f), new Color(0.86f, 0.89f, 0.94f), new Color(0.50f, 0.54f, 0.62f), 50, Looks.Plain(new Color(0.10f, 0.26f, 0.16f), 0.05f, "pine"),
                    FogStart: 40, FogEnd: 360, Clouds: 0.85f, CloudColor: new Color(0.90f, 0.92f, 0.95f));
                var a = Enclosure(scene, t, iceFriction: true);
                // x runs from -55 to 55 in steps of 22 while z flips between 18 and -18, so the
                // banks form a staggered row, each turned 30 degrees further than the last.
                for (int k = 0; k < 6; k++)
                    StageKit.Block(a.Root, "SnowBank", new Vector3((k - 2.5f) * 22, 0, (k % 2 == 0 ? 1 : -1) * 18), new Vector3(10, 1.4f, 4), Looks.SnowWall, k * 30);
                StageKit.Ramp(a.Root, "Ramp", new Vector3(0, 0, -40), 10, 18, 3.5f, 0, Looks.SnowWall);
                a.Repair = StageKit.Zone(a.Root, "RepairPad", Tags.Repair, new Vector3(55, 0.03f, 55), new Vector3(12, 3, 12), Looks.RepairPad);
                AddCoinsAndFinish(a, t.Half, 12);
                return a;
            }
            case 4:
            {
                var t = new Theme("Canyon Ring", TrackHalfSize[3], Looks.Sand, Looks.Sand, Looks.Rock, new Color(0.32f, 0.52f, 0.84f), new Color(0.90f, 0.78f, 0.64f), new Color(0.44f, 0.38f, 0.34f), 0, null,
                    FogStart: 80, FogEnd: 520, Clouds: 0.2f);
                var a = Enclosure(scene, t);
                // An island of rock in the middle makes the arena a ring to race round.
                var island = new MeshBuilder();
                // The tube is 8 high and centred on its origin, so lifting it by 4 rests its foot
                // on the floor.
                island.AddTube(42, 36, 8, 40, 2, true, Matrix4x4.CreateTranslation(0, 4, 0));
                var rock = a.Root.CreateChild("Mesa");
                var mesh = island.ToMesh("mesa", smooth: true);
                StageKit.Draw(rock, mesh, Looks.Rock);
                // The collider uses the very mesh that is drawn, so cars hit the sloping sides
                // they see. Change the island's shape in the builder and both follow.
                rock.AddComponent<Dentwave.Engine.Physics.MeshCollider>().Mesh = mesh;
                for (int k = 0; k < 3; k++)
                {
                    float ang = k * MathF.Tau / 3 + 0.5f;
                    // Yaw 0 faces +z and 90 faces +x, so a yaw of -ang faces (-sin ang, cos ang),
                    // the tangent of the ring. Each ramp therefore climbs along the course, in the
                    // direction of growing angle, and not toward the rock or the wall.
                    StageKit.Ramp(a.Root, "Ramp", new Vector3(MathF.Cos(ang) * 65, 0, MathF.Sin(ang) * 65), 9, 14, 2.6f, -ang * MathUtil.Rad2Deg, Looks.Hazard);
                }
                // The default radius of 90 * 0.5 = 45 would hug the rock, whose foot reaches 42.
                // At 64 the coins lie about midway between rock and wall.
                AddCoinsAndFinish(a, t.Half, 14, ring: 64);
                return a;
            }
            default:
            {
                var t = new Theme("Old Airfield", TrackHalfSize[4], Looks.Grass, Looks.Grass, Looks.Barrier, new Color(0.32f, 0.53f, 0.88f), new Color(0.74f, 0.82f, 0.92f), new Color(0.36f, 0.40f, 0.46f), 40, Looks.Plain(new Color(0.18f, 0.40f, 0.16f), 0.05f, "leaves"),
                    FogStart: 100, FogEnd: 700, Clouds: 0.5f);
                var a = Enclosure(scene, t);
                // The runway: asphalt down the middle with its edge lines, centre dashes and threshold bars.
                var runway = a.Root.CreateChild("Runway");
                var rb = new MeshBuilder();
                rb.AddPlane(28, 200, 24);
                rb.ScaleUV(new Vector2(200, 28) / Looks.TileMetres(Looks.Asphalt));
                // Lifted slightly off the grass, because two surfaces at the same height would
                // flicker. The markings are children of the runway and rise with it.
                runway.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
                var runwayMesh = rb.ToMesh("runway");
                StageKit.Weather(runwayMesh, Vector3.Zero);
                StageKit.Draw(runway, runwayMesh, Looks.Asphalt);
                var lines = new List<(Vector2, Vector2)> { (new Vector2(-13, -99), new Vector2(-13, 99)), (new Vector2(13, -99), new Vector2(13, 99)) };
                lines.AddRange(StageKit.Dashes(new Vector2(0, -80), new Vector2(0, 80), 6f));
                for (int end = -1; end <= 1; end += 2)
                    for (int bar = 0; bar < 8; bar++)
                    {
                        // Eight bars have seven gaps, so a spacing of 22 / 7 spreads them from x =
                        // -11 to 11, inside the edge lines at 13. The sign in end mirrors them: z
                        // = 86 to 96 at one end, -86 to -96 at the other.
                        float x = -11f + bar * (22f / 7f);
                        lines.Add((new Vector2(x, end * 96), new Vector2(x, end * 86)));
                    }
                StageKit.Markings(runway, "RunwayMarkings", lines, 0.7f, Looks.RoadPaint(new Color(0.92f, 0.92f, 0.88f)));
                for (int k = -1; k <= 1; k += 2)
                {
                    StageKit.Block(a.Root, "Hangar", new Vector3(k * 60, 0, 50), new Vector3(26, 10, 22), Looks.Plain(new Color(0.55f, 0.58f, 0.55f), 0.3f, "hangar"));
                    // Both ramps climb away from the middle: the one at z = 45 faces +z, the one
                    // at -45 faces -z.
                    StageKit.Ramp(a.Root, "Ramp", new Vector3(0, 0, k * 45), 12, 18, 3.2f, k > 0 ? 0 : 180, Looks.Hazard);
                }
                a.BlockStacks.Add(StageKit.CrateStack(a.Root, "BlockStack", new Vector3(-30, 0, -60), 4));
                AddCoinsAndFinish(a, t.Half, 12);
                return a;
            }
        }
    }

    /// <summary>
    /// Makes what all arenas share and returns a layout with only Root and Respawns filled in; the
    /// caller adds the rest.
    /// </summary>
    static ArenaLayout Enclosure(Scene scene, Theme t, bool iceFriction = false)
    {
        StageKit.Outdoors(scene, t.Sky, t.Fog, t.FogEnd, fogStart: t.FogStart, clouds: t.Clouds, cloudColor: t.CloudColor);
        scene.Environment.AmbientColor = t.Ambient;
        var root = scene.Create(t.Name);
        var a = new ArenaLayout { Root = root };
        var floor = StageKit.Ground(root, "Ground", new Vector2(t.Half * 2, t.Half * 2), t.Floor);
        // Relies on Ground having given the floor a BoxCollider; without one this line would
        // throw.
        if (iceFriction) floor.GetComponent<Dentwave.Engine.Physics.BoxCollider>()!.Friction = 0.15f;
        // The land round the arena, a little lower so the two never fight for the same pixels.
        var outside = root.CreateChild("Surroundings");
        var ob = new MeshBuilder();
        // A ring of land round the floor, not under it: the floor's pixels are then shaded once, not twice.
        const float land = 700f;
        // Starts the land beyond the walls, which are 1.5 thick. With Half = 80 the two long
        // strips cover z from 82 to 700 on either side over the full width, and the side strips
        // are only 164 deep, so they fill the space between without overlapping at the corners.
        float inner = t.Half + 2f;
        foreach (var (centre, size) in new[]
        {
            (new Vector3(0, 0, (inner + land) / 2), new Vector2(2 * land, land - inner)),
            (new Vector3(0, 0, -(inner + land) / 2), new Vector2(2 * land, land - inner)),
            (new Vector3((inner + land) / 2, 0, 0), new Vector2(land - inner, 2 * inner)),
            (new Vector3(-(inner + land) / 2, 0, 0), new Vector2(land - inner, 2 * inner)),
        })
        {
            // The four strips share one mesh. Passing the first new vertex limits the scaling to
            // this strip; otherwise the earlier ones would be scaled again on each pass.
            int start = ob.VertexCount;
            ob.AddPlane(size.X, size.Y, 24, Matrix4x4.CreateTranslation(centre));
            ob.ScaleUV(new Vector2(size.Y, size.X) / (Looks.TileMetres(t.Outside) * 2f), start);
        }
        outside.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        var landMesh = ob.ToMesh("surroundings");
        StageKit.Weather(landMesh, Vector3.Zero, 0.2f);
        StageKit.Draw(outside, landMesh, t.Outside);

        // Wall centres lie 0.75 outside h, half their thickness, so the inner faces stand at the
        // floor's edge. The walls along x are 3 longer, which closes the corners.
        float h = t.Half, wall = 1.8f;
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 0, h + 0.75f), new Vector3(2 * h + 3, wall, 1.5f)),
            (new Vector3(0, 0, -h - 0.75f), new Vector3(2 * h + 3, wall, 1.5f)),
            (new Vector3(h + 0.75f, 0, 0), new Vector3(1.5f, wall, 2 * h)),
            (new Vector3(-h - 0.75f, 0, 0), new Vector3(1.5f, wall, 2 * h)),
        })
            StageKit.Block(root, "Wall", pos, size, t.Wall);

        // Start grid: two rows of five facing up the arena.
        var grid = root.CreateChild("Respawns");
        // k / 5 is a whole-number division: 0 to 4 form the back row at z = -h + 14, and 5 to 9
        // the row 9 ahead. k % 5 spreads them from x = -12 to 12. With h = 80, entry 0 is at (-12,
        // -66) and entry 7 at (0, -57).
        for (int k = 0; k < 10; k++)
            a.Respawns.Add(StageKit.Marker(grid, "Respawn" + k, new Vector3((k % 5 - 2) * 6, 0.3f, -h + 14 + (k / 5) * 9)));

        // Paved floors get a lane line round the walls and a painted box at each start place.
        if (t.Floor == Looks.Asphalt || t.Floor == Looks.Concrete)
        {
            var paint = Looks.RoadPaint(new Color(0.92f, 0.92f, 0.88f));
            // The boxes are read from the respawn markers, so the grid has to exist by now. Its
            // parent stays at the root's origin, which is why local marker positions also fit
            // markings placed under root.
            var lines = StageKit.Box(Vector2.Zero, new Vector2(2 * h - 8, 2 * h - 8));
            foreach (var r in a.Respawns)
                lines = lines.Concat(StageKit.Box(new Vector2(r.Transform.LocalPosition.X, r.Transform.LocalPosition.Z), new Vector2(3.4f, 6f)));
            StageKit.Markings(root, "Markings", lines, 0.22f, paint);
        }

        if (t.Trees > 0 && t.Leaves != null)
        {
            var trunks = new MeshBuilder();
            var leaves = new MeshBuilder();
            // The seed comes from the length of the theme's name, so an arena gets the same trees
            // on each build. A name of another length moves them all.
            var rnd = new Random(t.Name.Length * 7919);
            for (int k = 0; k < t.Trees; k++)
            {
                float ang = (float)rnd.NextDouble() * MathF.Tau, dist = h + 45 + (float)rnd.NextDouble() * 120;
                // The distance is round but the road is square, so the test below takes the larger
                // of |x| and |z|. With h = 80 it drops trees between 98 and 118: one 150 out on
                // the diagonal is at about 106 and goes, one 150 out along an axis stays. Dropped
                // trees are not replaced, so t.Trees is an upper limit.
                var at = new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
                // Keep clear of the square traffic road round the walls.
                if (MathF.Abs(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) - (h + TrafficRoadOffset)) < 10) continue;
                StageKit.Tree(trunks, leaves, at, 6 + (float)rnd.NextDouble() * 6);
            }
            var trees = root.CreateChild("Trees");
            StageKit.Draw(trees, trunks.ToMesh("trunks"), Looks.Plain(new Color(0.35f, 0.24f, 0.14f), 0.05f, "bark"));
            StageKit.Draw(trees.CreateChild("Leaves"), leaves.ToMesh("leaves"), t.Leaves);
        }
        return a;
    }

    /// <summary>
    /// Lays coins in a circle round the centre, then the finish. A ring of 0 stands for half of the
    /// arena's half width, which is 35 in the Dockyard.
    /// </summary>
    static void AddCoinsAndFinish(ArenaLayout a, float half, int coins, float ring = 0)
    {
        float r = ring > 0 ? ring : half * 0.5f;
        for (int k = 0; k < coins; k++)
        {
            // Starts half a step in. With 8 coins the first is at 22.5 degrees, so in the Quarry
            // Bowl they fall between the four ramps, which stand on the axes at nearly the same
            // radius.
            float ang = MathF.Tau * (k + 0.5f) / coins;
            a.Coins.Add(StageKit.Coin(a.Root, "Coin", new Vector3(MathF.Cos(ang) * r, 1.2f, MathF.Sin(ang) * r)));
        }
        // At the far end from the start grid, 12 in from the wall.
        a.Finish = StageKit.FinishLine(a.Root, "Finish", new Vector3(0, 0, half - 12), 16);
    }

    /// <summary>A loop of road outside the walls with a few cars driving round it.</summary>
    static SceneObject Traffic(Scene scene, float radius)
    {
        var system = scene.Create(TrafficSystemName);
        var road = system.CreateChild("TrafficRoad");
        var b = new MeshBuilder();
        // The strips along x include the corners and those along z end where they begin, so no
        // road is drawn twice. At radius 108 they are 226 and 206 long.
        float w = 10;
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 0, radius), new Vector3(2 * radius + w, 0, w)), (new Vector3(0, 0, -radius), new Vector3(2 * radius + w, 0, w)),
            (new Vector3(radius, 0, 0), new Vector3(w, 0, 2 * radius - w)), (new Vector3(-radius, 0, 0), new Vector3(w, 0, 2 * radius - w)),
        })
        {
            int start = b.VertexCount;
            b.AddPlane(size.X, size.Z, 2, Matrix4x4.CreateTranslation(pos + new Vector3(0, 0.005f, 0)));
            b.ScaleUV(new Vector2(size.X, size.Z) * 0.1f, start);
        }
        StageKit.Draw(road, b.ToMesh("trafficRoad"), Looks.Asphalt);
        var loop = system.AddComponent<TrafficLoop>();
        loop.halfSize = radius;
        // Indexes into CarDesigns.Cars, which must hold at least six designs or the lookup below
        // throws.
        var cars = new[] { 0, 2, 5 };
        for (int k = 0; k < cars.Length; k++)
        {
            var model = CarModelBuilder.Build(CarDesigns.Cars[cars[k]], "TrafficCar" + k, detail: 0.4f).Root;
            model.SetParent(system, keepWorldPose: false);
            loop.cars.Add(model);
        }
        return system;
    }
}
