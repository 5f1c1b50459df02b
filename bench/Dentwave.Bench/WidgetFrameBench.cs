/*
 * Times a crowded menu in two separate parts. Setup registers and loads a scene of button panels
 * and a 200-row list, then ticks it a few times. InputPass measures a whole runtime tick with the
 * menu open, and Draw sends the widgets to a canvas that discards everything. Neither needs a
 * window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

namespace Dentwave.Bench;

/// <summary>Cost of the widgets per frame: a menu with a few panels and a scroll list of 200 rows (input pass, then drawing).</summary>
[MemoryDiagnoser, MedianColumn]
public class WidgetFrameBench
{
    /// <summary>
    /// Accepts every drawing call and does nothing, so Draw measures the widgets' own work without
    /// rasterising.
    /// </summary>
    sealed class NullCanvas : ICanvas
    {
        public Vector2 Size => new(1280, 720);
        public void FillRect(RectF rect, Color color, float cornerRadius = 0f) { }
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void FillGradient(RectF rect, Color top, Color bottom, float cornerRadius = 0f) { }
        public void DrawTexture(Texture2D texture, RectF dest, Color tint, RectF? sourceUv = null, float cornerRadius = 0f) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { }
        /// <summary>
        /// Text counts as having no size, so the cost of measuring glyphs is left out and any
        /// layout based on it sees zero.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => Vector2.Zero;
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    Runtime runtime = null!;
    UiSystem ui = null!;
    readonly NullCanvas canvas = new();

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        ui = UiSystem.Install(runtime);
        runtime.Scenes.Register("menu", 0, scene =>
        {
            var screen = Ui.Screen(scene, "Menu");
            for (int p = 0; p < 3; p++)
            {
                var panel = Ui.Panel(screen, "Panel" + p, new Vector2(380, 560));
                // Panels sit at x = -420, 0 and 420; being 380 wide, they leave gaps of 40. Their
                // six buttons run from y = -200 to 120 in steps of 64.
                panel.Rect().Position = new Vector2(-420 + p * 420, 0);
                for (int b = 0; b < 6; b++)
                    Ui.Button(panel, "Button" + b, "Button " + b, "OnButtonClick", () => { }).SceneObject.Rect().Position = new Vector2(0, -200 + b * 64);
            }
            var content = Ui.ScrollList(Ui.Panel(screen, "ListPanel", new Vector2(400, 500)), "carGarageScroll", ListKind.Vertical, out _);
            for (int i = 0; i < 200; i++)
            {
                var row = Ui.Button(content, "Row", "Row " + i, "SpawnVehicle", () => { }, ButtonLook.Quiet);
                row.SceneObject.Rect().Size = new Vector2(0, 64);
                // The multiplication binds before the joining, so row 3 reads "$300".
                Ui.Label(row.SceneObject, "CarPrice", "$" + i * 100, align: TextAlign.Right);
            }
        });
        runtime.Scenes.LoadNow("menu");
        // The middle of a 1280 by 720 screen, the size NullCanvas reports. It is set once and the
        // pointer then stays still, so no pointer movement is part of the measurement.
        runtime.Input.InjectMousePosition(new Vector2(640, 360));
        for (int i = 0; i < 10; i++) runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void InputPass() => runtime.Tick(1f / 60f);

    /// <summary>
    /// Nothing ticks between calls, so each one draws the state the ticks in Setup left behind.
    /// </summary>
    [Benchmark]
    public void Draw() => ui.Draw(canvas);
}
