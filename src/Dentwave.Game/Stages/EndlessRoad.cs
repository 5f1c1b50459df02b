/*
 * Builds the start, the finish and the seven elements of a road that is driven toward -x. Each
 * element begins with Element, which supplies the object and its respawn triggers, and then adds
 * decks, kerbs and obstacles through the shared helpers; Deck also asks for its own pillars.
 * Stretches are given as x0, the near and greater end, then x1, and swapping them would give
 * negative lengths. A ramp with yaw 270 climbs in the driving direction and one with yaw 90
 * descends. A jump is simply a stretch that no Deck covers.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Stages;

/// <summary>
/// Pieces of the endless road, built as detached templates. Every road element is 200 long and runs from its
/// origin toward −x over empty space; cars that leave the deck fall. Respawn points inside the elements are
/// trigger volumes named "RespawnPoint" facing down the road.
/// </summary>
public static class EndlessRoad
{
    public const float ElementLength = 200f, Width = 12f;
    public const string SpawnPointName = "SpawnPoint", RespawnPointName = "RespawnPoint", FinishTriggerName = "FinishTrigger";
    /// <summary>Facing −x, down the road.</summary>
    public static readonly float DownTheRoad = 270f;

    /// <summary>The start: a short deck from x = 20 to 70 with the car's first spawn point.</summary>
    public static SceneObject Start()
    {
        var o = new SceneObject("roadStart");
        Deck(o, 70, 20, Width);
        Kerbs(o, 70, 20);
        Gate(o, 66, Looks.Glow(new Color(0.2f, 0.9f, 0.3f)));
        // Facing -x from 55, the car has the gate at 66 behind it and 35 of deck ahead.
        StageKit.Marker(o, SpawnPointName, new Vector3(55, 0.6f, 0), DownTheRoad);
        return o;
    }

    /// <summary>The finish: 60 of road with the finish line and its trigger across it.</summary>
    public static SceneObject Finish()
    {
        var o = new SceneObject("roadFinish");
        // The deck is a full element long and the line crosses it at x = -30, which leaves 170 of
        // road beyond it.
        Deck(o, 0, -ElementLength, Width);
        Kerbs(o, 0, -ElementLength);
        var line = StageKit.FinishLine(o, "finishLine", new Vector3(-30, 0, 0), Width, 90);
        // Replaces the name passed in above, so a search by name has to use FinishTriggerName.
        line.Name = FinishTriggerName;
        return o;
    }

    /// <summary>The road elements the road is laid from, in a fixed order.</summary>
    public static List<SceneObject> Elements() => new()
    {
        Straight(), RampJump(), NarrowBridge(), Gap(), Obstacles(), Hills(), Chicane(),
    };

    /// <summary>
    /// Gives each element the same two respawn triggers, one near its start and one past the
    /// middle.
    /// </summary>
    static SceneObject Element(string name)
    {
        var o = new SceneObject(name);
        foreach (var x in new[] { -8f, -110f })
        {
            var p = StageKit.Marker(o, RespawnPointName, new Vector3(x, 0.6f, 0), DownTheRoad);
            var c = p.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            // The marker is turned by 270, so the 12 lies across the road and the 2 along it. With
            // the marker at 0.6 and the centre 1.5 above that, the box reaches from 0.1 to 4.1
            // over the deck.
            c.Size = new Vector3(Width, 4, 2);
            c.Center = new Vector3(0, 1.5f, 0);
        }
        return o;
    }

    static SceneObject Straight()
    {
        var o = Element("roadStraight");
        Deck(o, 0, -ElementLength, Width);
        Kerbs(o, 0, -ElementLength);
        return o;
    }

    static SceneObject RampJump()
    {
        var o = Element("roadRampJump");
        Deck(o, 0, -85, Width);
        StageKit.Ramp(o, "Ramp", new Vector3(-95, 0, 0), Width, 20, 4f, DownTheRoad, Looks.Hazard);
        Deck(o, -135, -ElementLength, Width);
        // Turned to 90, so its high end faces the jump and it slopes down in the driving
        // direction. The first ramp ends at x = -105 and height 4; this one begins at -135 and
        // height 2.5, so a car crosses 30 and may drop 1.5.
        StageKit.Ramp(o, "Landing", new Vector3(-145, 0, 0), Width, 20, 2.5f, 90, Looks.Hazard);
        Kerbs(o, 0, -85);
        Kerbs(o, -135, -ElementLength);
        return o;
    }

    static SceneObject NarrowBridge()
    {
        var o = Element("roadNarrowBridge");
        Deck(o, 0, -40, Width);
        Deck(o, -40, -160, 4.2f, Looks.Plain(new Color(0.48f, 0.36f, 0.22f), 0.1f, "planks"));
        Deck(o, -160, -ElementLength, Width);
        var posts = new MeshBuilder();
        // Posts stand at x = -42 to -156. At z = 2.3 they are just outside the planks, whose edge
        // is at 2.1, so they take no width from the bridge.
        for (float x = -42; x > -160; x -= 6)
            foreach (var z in new[] { -2.3f, 2.3f })
                posts.AddBox(new Vector3(0.2f, 1.1f, 0.2f), 1, Matrix4x4.CreateTranslation(x, 0.55f, z));
        foreach (var z in new[] { -2.3f, 2.3f })
            posts.AddBox(new Vector3(120, 0.12f, 0.12f), 1, Matrix4x4.CreateTranslation(-100, 1.05f, z));
        StageKit.Draw(o.CreateChild("railing"), posts.ToMesh("railing"), Looks.Plain(new Color(0.3f, 0.22f, 0.14f), 0.1f, "rail"));
        Kerbs(o, 0, -40);
        Kerbs(o, -160, -ElementLength);
        return o;
    }

    static SceneObject Gap()
    {
        var o = Element("roadGap");
        Deck(o, 0, -90, Width);
        // Spans x = -79 to -89, just short of the deck's end at -90. The road resumes at -112.
        StageKit.Ramp(o, "Kicker", new Vector3(-84, 0, 0), Width, 10, 1.4f, DownTheRoad, Looks.Hazard);
        Deck(o, -112, -ElementLength, Width);
        Kerbs(o, 0, -84);
        Kerbs(o, -112, -ElementLength);
        return o;
    }

    static SceneObject Obstacles()
    {
        var o = Element("roadObstacles");
        Deck(o, 0, -ElementLength, Width);
        Kerbs(o, 0, -ElementLength);
        for (int k = 0; k < 8; k++)
        {
            // Barriers are 5 wide and sit alternately at z = -3 and 3. At k = 0 one covers -5.5 to
            // -0.5, so the way past is on the +z side, and the next reverses that.
            float x = -25 - k * 20, z = (k % 2 == 0 ? -1 : 1) * 3f;
            StageKit.Block(o, "Barrier", new Vector3(x, 0, z), new Vector3(1.2f, 1.0f, 5f), Looks.Barrier);
        }
        StageKit.CrateStack(o, "BlockStack", new Vector3(-190, 0, 0), 2, 90);
        return o;
    }

    static SceneObject Hills()
    {
        var o = Element("roadHills");
        Deck(o, 0, -ElementLength, Width);
        for (int k = 0; k < 3; k++)
        {
            // Each bump is two ramps of 12 meeting at their high ends, at x - 6. The first runs
            // from -34 to -58.
            float x = -40 - k * 55;
            StageKit.Ramp(o, "BumpUp", new Vector3(x, 0, 0), Width, 12, 1.6f, DownTheRoad, Looks.Asphalt);
            StageKit.Ramp(o, "BumpDown", new Vector3(x - 12, 0, 0), Width, 12, 1.6f, 90, Looks.Asphalt);
        }
        Kerbs(o, 0, -ElementLength);
        return o;
    }

    static SceneObject Chicane()
    {
        var o = Element("roadChicane");
        // The deck is 20 wide here. Kerbs works from the constant Width, so its strips would stand
        // 4 inside these edges.
        Deck(o, 0, -ElementLength, Width + 8);
        // Each wall blocks exactly one half of the deck, z = -10 to 0 or 0 to 10, so the car must
        // change sides every 35.
        for (int k = 0; k < 5; k++)
            StageKit.Block(o, "Wall", new Vector3(-30 - k * 35, 0, (k % 2 == 0 ? -1 : 1) * 5), new Vector3(3, 1.2f, 10), Looks.Barrier);
        return o;
    }

    /// <summary>A slab of road from x0 down to x1 with its top at height 0, on pillars from the valley.</summary>
    static void Deck(SceneObject o, float x0, float x1, float width, Material? material = null)
    {
        float len = x0 - x1;
        // Blocks are placed by their base, so a height of 1.2 starting at -1.2 puts the top at 0.
        StageKit.Block(o, "Deck", new Vector3((x0 + x1) / 2, -1.2f, 0), new Vector3(len, 1.2f, width), material ?? Looks.Asphalt);
        Pillars(o, x0, x1, MathF.Min(width * 0.3f, 3f));
    }

    public const float PillarDepth = 430f;

    /// <summary>Columns down to the valley every 100 m under a deck (drawn only: nothing falls onto them).</summary>
    static void Pillars(SceneObject o, float x0, float x1, float thickness)
    {
        var b = new MeshBuilder();
        // The first column is 50 in, and none comes within 10 of the far end. A full element gets
        // two, at -50 and -150; a deck of 40 gets none.
        for (float x = x0 - 50; x > x1 + 10; x -= 100)
            b.AddBox(new Vector3(thickness, PillarDepth, thickness), 1, Matrix4x4.CreateTranslation(x, -1.2f - PillarDepth / 2, 0));
        // Short decks leave the builder empty, and then no child object is made.
        if (b.VertexCount == 0) return;
        StageKit.Draw(o.CreateChild("Pillars"), b.ToMesh("pillars"), Looks.Concrete).CastsBlobShadow = false;
    }

    /// <summary>Low red-and-white kerbs along both edges.</summary>
    static void Kerbs(SceneObject o, float x0, float x1)
    {
        float len = x0 - x1;
        // Set in by half the kerb's width, so its outer face is flush with the edge of a deck of
        // standard Width.
        foreach (var z in new[] { -Width / 2 + 0.3f, Width / 2 - 0.3f })
            StageKit.Block(o, "Kerb", new Vector3((x0 + x1) / 2, 0, z), new Vector3(len, 0.25f, 0.6f), Looks.Barrier);
    }

    static void Gate(SceneObject o, float x, Material lamp)
    {
        var g = o.CreateChild("startGate");
        var b = new MeshBuilder();
        // The posts stand just off the deck, from 6.3 to 6.9, so they do not narrow the road.
        foreach (var z in new[] { -Width / 2 - 0.6f, Width / 2 + 0.6f }) b.AddBox(new Vector3(0.6f, 6, 0.6f), 1, Matrix4x4.CreateTranslation(x, 3, z));
        b.AddBox(new Vector3(0.6f, 0.9f, Width + 2), 1, Matrix4x4.CreateTranslation(x, 6.2f, 0));
        StageKit.Draw(g, b.ToMesh("startGate"), Looks.DarkMetal);
        var l = new MeshBuilder();
        // Set on the beam's -x face, half sunk into it, so the lamps show toward the spawn point.
        for (int k = 0; k < 5; k++) l.AddSphere(0.25f, 10, 6, Matrix4x4.CreateTranslation(x - 0.35f, 6.2f, (k - 2) * 2f));
        StageKit.Draw(g.CreateChild("lamps"), l.ToMesh("startLamps"), lamp);
    }
}
