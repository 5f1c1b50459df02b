using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
    public RectF Intersect(RectF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>2D drawing over the 3D view, in screen pixels (origin top left).</summary>
public interface ICanvas
{
    Vector2 Size { get; }
    void FillRect(RectF rect, Color color, float cornerRadius = 0f);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0f);
    void FillGradient(RectF rect, Color top, Color bottom, float cornerRadius = 0f);
    /// <summary>Draws part of a texture (sourceUv in 0..1 texture coordinates; all of it when null).</summary>
    void DrawTexture(Texture2D texture, RectF dest, Color tint, RectF? sourceUv = null, float cornerRadius = 0f);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>One line of text with its top-left corner at position; size is the font's pixel size.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);
    Vector2 MeasureText(string text, float size, bool bold = false);
    /// <summary>Limits drawing to the rectangle (inside any clip already pushed) until the matching PopClip.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>Something drawn over the 3D view each frame (the widgets, debug text).</summary>
public interface IOverlay
{
    int Order { get; }
    void Draw(ICanvas canvas);
}

/// <summary>Draws a runtime's active scene. Only the window's renderer touches the GPU.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>False for the null renderer (headless).</summary>
    bool IsReal { get; }
    Vector2 ScreenSize { get; }
    void Render(Runtime runtime);
    /// <summary>Saves the next drawn frame as a PNG.</summary>
    void RequestScreenshot(string path);
    /// <summary>Draws the scene once into a camera's target now (pictures of cars and tracks).</summary>
    void RenderToTarget(Runtime runtime, Camera camera);
    List<IOverlay> Overlays { get; }
}

/// <summary>The renderer when there is no window: draws nothing, keeps overlays so layout still runs.</summary>
public sealed class NullRenderer : IRenderer
{
    public static NullRenderer Instance => new();
    public bool IsReal => false;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public List<IOverlay> Overlays { get; } = new();
    public void Render(Runtime runtime) { }
    public void RequestScreenshot(string path) => Log.Warn($"no window: screenshot {path} not taken");
    public void RenderToTarget(Runtime runtime, Camera camera) { }
    public void Dispose() { }
}
