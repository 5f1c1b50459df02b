using System.Numerics;

namespace Dentwave.Engine.Input;

/// <summary>Keys the game knows; the numbers are the desktop's key codes.</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    None = 0, DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    Y = 5, B = 6, A = 7, X = 8, LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Back = 13, Guide = 14, Start = 15, LeftThumb = 16, RightThumb = 17,
}

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>One frame's raw input as a device (or a playtest script) reports it.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot with what is held now, and the text typed since the last call.</summary>
    void Poll(InputSnapshot into);
}

public sealed class InputSnapshot
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<MouseButton> Mouse = new();
    public readonly HashSet<GamepadButton> Pad = new();
    public readonly float[] Axes = new float[6];
    public Vector2 MousePosition;
    public float Wheel;
    public bool PadConnected;
    public readonly List<int> Typed = new();
    /// <summary>Size of the screen in pixels (the window, or the reference size when headless).</summary>
    public Vector2 ScreenSize = new(1280, 720);

    public void Clear()
    {
        Keys.Clear(); Mouse.Clear(); Pad.Clear(); Array.Clear(Axes); Typed.Clear();
        Wheel = 0; PadConnected = false;
    }
}

/// <summary>
/// The input the game reads each frame: what is held, and what went down or up since the last frame.
/// A device source and injected input (playtest scripts) are merged, so a script drives the game as a player would.
/// </summary>
public sealed class InputState
{
    InputSnapshot now = new(), before = new();
    readonly InputSnapshot device = new();
    public IInputSource? Source { get; set; }

    // Injected input: held until released by the injector.
    readonly HashSet<Key> injectedKeys = new();
    readonly HashSet<MouseButton> injectedMouse = new();
    readonly List<int> injectedTyped = new();
    Vector2? injectedMousePosition;

    public Vector2 MousePosition => now.MousePosition;
    public Vector2 MouseDelta => now.MousePosition - before.MousePosition;
    public float MouseWheel => now.Wheel;
    public Vector2 ScreenSize => now.ScreenSize;
    public bool GamepadConnected => now.PadConnected;
    /// <summary>Characters typed this frame (Unicode code points).</summary>
    public IReadOnlyList<int> TypedText => now.Typed;

    public bool IsDown(Key k) => now.Keys.Contains(k);
    public bool WentDown(Key k) => now.Keys.Contains(k) && !before.Keys.Contains(k);
    public bool WentUp(Key k) => !now.Keys.Contains(k) && before.Keys.Contains(k);
    public bool IsDown(MouseButton b) => now.Mouse.Contains(b);
    public bool WentDown(MouseButton b) => now.Mouse.Contains(b) && !before.Mouse.Contains(b);
    public bool WentUp(MouseButton b) => !now.Mouse.Contains(b) && before.Mouse.Contains(b);
    public bool IsDown(GamepadButton b) => now.Pad.Contains(b);
    public bool WentDown(GamepadButton b) => now.Pad.Contains(b) && !before.Pad.Contains(b);
    public float Axis(GamepadAxis a) => now.Axes[(int)a];

    /// <summary>Called once at the start of each frame.</summary>
    internal void BeginFrame()
    {
        (before, now) = (now, before);
        now.Clear();
        if (Source != null)
        {
            device.Clear();
            Source.Poll(device);
            now.Keys.UnionWith(device.Keys);
            now.Mouse.UnionWith(device.Mouse);
            now.Pad.UnionWith(device.Pad);
            Array.Copy(device.Axes, now.Axes, 6);
            now.MousePosition = device.MousePosition;
            now.Wheel = device.Wheel;
            now.PadConnected = device.PadConnected;
            now.Typed.AddRange(device.Typed);
            now.ScreenSize = device.ScreenSize;
        }
        else now.MousePosition = before.MousePosition;
        now.Keys.UnionWith(injectedKeys);
        now.Mouse.UnionWith(injectedMouse);
        if (injectedMousePosition is Vector2 mp) now.MousePosition = mp;
        now.Typed.AddRange(injectedTyped);
        injectedTyped.Clear();
    }

    public void InjectKey(Key k, bool down) { if (down) injectedKeys.Add(k); else injectedKeys.Remove(k); }
    public void InjectMouseButton(MouseButton b, bool down) { if (down) injectedMouse.Add(b); else injectedMouse.Remove(b); }
    /// <summary>Moves the pointer; null hands it back to the device.</summary>
    public void InjectMousePosition(Vector2? screenPosition) => injectedMousePosition = screenPosition;
    public void InjectText(string text)
    {
        foreach (var r in text.EnumerateRunes()) injectedTyped.Add(r.Value);
    }
    public void ReleaseAllInjected() { injectedKeys.Clear(); injectedMouse.Clear(); injectedMousePosition = null; }
    public bool AnyInjected => injectedKeys.Count > 0 || injectedMouse.Count > 0;
}
