/*
 * Runs the engine without a window for the UI tests: input is injected, a tick makes the widgets
 * react, and drawing goes to a canvas that only keeps records. The input helpers inject first and
 * then run a frame, so their effect can be checked as soon as they return. Draw runs no tick, so
 * call Frame first when a change made directly on a widget has to be laid out.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

/// <summary>A headless runtime with the widgets installed, and a player's hands on mouse and keys.</summary>
sealed class UiFixture
{
    public readonly Runtime Runtime = new(seed: 1);
    public readonly UiSystem Ui;
    public Scene Scene => Runtime.ActiveScene;

    /// <summary>
    /// Field initialisers run before the constructor body, so Runtime exists when the widgets are
    /// installed into it.
    /// </summary>
    public UiFixture() => Ui = UiSystem.Install(Runtime);

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f); }

    public void MoveMouse(Vector2 p) { Runtime.Input.InjectMousePosition(p); Frame(); }

    /// <summary>
    /// The pointer arrives in a frame of its own before the button goes down, so a full Click takes
    /// three frames.
    /// </summary>
    public void Press(Vector2 p) { MoveMouse(p); Runtime.Input.InjectMouseButton(MouseButton.Left, true); Frame(); }

    public void Release() { Runtime.Input.InjectMouseButton(MouseButton.Left, false); Frame(); }

    public void Click(Vector2 p) { Press(p); Release(); }

    /// <summary>
    /// n picks among buttons of the same name, counted from 1. A missing button throws here, so the
    /// test stops at the click and not at a later check.
    /// </summary>
    public void Click(string button, int n = 1) =>
        Click(Ui.FindButton(button, n) ?? throw new InvalidOperationException($"no button {button}"));

    /// <summary>
    /// Down and up fall in separate frames, so one tick sees the key held.
    /// </summary>
    public void Key(Key k) { Runtime.Input.InjectKey(k, true); Frame(); Runtime.Input.InjectKey(k, false); Frame(); }

    public void Type(string text) { Runtime.Input.InjectText(text); Frame(); }

    public RecordingCanvas Draw()
    {
        var c = new RecordingCanvas(Runtime.Input.ScreenSize);
        Ui.Draw(c);
        return c;
    }
}

/// <summary>A canvas that remembers what was drawn.</summary>
sealed class RecordingCanvas(Vector2 size) : ICanvas
{
    /// <summary>
    /// Grows in step with TextColors: entry i of one belongs to entry i of the other.
    /// </summary>
    public readonly List<string> Texts = new();
    public readonly List<Color> TextColors = new();
    public int Fills;
    public Vector2 Size { get; } = size;
    public void FillRect(RectF rect, Color color, float cornerRadius = 0f) => Fills++;
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void FillGradient(RectF rect, Color top, Color bottom, float cornerRadius = 0f) => Fills++;
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, RectF? sourceUv = null, float cornerRadius = 0f) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { Texts.Add(text); TextColors.Add(color); }
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(FontLibrary.Shared.Width(text, size, bold), size);
    /// <summary>
    /// Clips are ignored, so a text outside the clip is still recorded if the UI draws it. The list
    /// tests rely on this to see that hidden rows are skipped.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
