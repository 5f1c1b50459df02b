using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>Draws a mesh at its object's pose with its materials.</summary>
public sealed class MeshRenderer : Component, ICloneFixup
{
    public Mesh? Mesh;
    /// <summary>Materials as the template set them; shared between copies until <see cref="Material"/> is asked for.</summary>
    public Material[] SharedMaterials = { new Material() };
    bool ownsFirst;
    public bool Visible = true;
    /// <summary>Drawn in the car and track pictures and by the main camera; off for helpers and probes.</summary>
    public bool CastsBlobShadow;

    public Material SharedMaterial { get => SharedMaterials[0]; set { SharedMaterials[0] = value; ownsFirst = false; } }

    /// <summary>This renderer's own copy of its first material: changing it changes no other object.</summary>
    public Material Material
    {
        get
        {
            if (!ownsFirst) { SharedMaterials[0] = SharedMaterials[0].Clone(); ownsFirst = true; }
            return SharedMaterials[0];
        }
        set { SharedMaterials[0] = value; ownsFirst = true; }
    }

    public void AfterClone()
    {
        SharedMaterials = (Material[])SharedMaterials.Clone();
        ownsFirst = false;
    }
}

/// <summary>A perspective camera; the active one with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    /// <summary>Far clipping distance (the options menu's camera far setting ends up here).</summary>
    public float FarClip = 1000f;
    public float Depth;
    /// <summary>When set, the camera draws into this picture instead of the screen.</summary>
    public RenderTarget? Target;

    /// <summary>The camera that draws the screen: the enabled one with the highest depth. It is also where the player hears from.</summary>
    public static Camera? Main(Core.Runtime runtime)
    {
        Camera? best = null;
        foreach (var c in runtime.FindComponents<Camera>())
            if (c.Enabled && c.Target == null && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}

/// <summary>The sun: a directional light along its object's forward direction.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1.1f;
}

/// <summary>A picture a camera draws into (car and track pictures).</summary>
public sealed class RenderTarget
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>The resulting picture, usable as a widget image or a material texture.</summary>
    public Texture2D Texture { get; }
    public RenderTarget(int width, int height, string name = "target")
    {
        Width = width; Height = height;
        Texture = new Texture2D(width, height, name);
    }
}
