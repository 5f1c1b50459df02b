using Dentwave.Engine.Input;

namespace Dentwave.Engine.UI;

/// <summary>Text the player copies and pastes; the window provides the system's, otherwise it stays in the game.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string Text { get => text; set => text = value ?? ""; }
}

/// <summary>The keyboard as a text field sees it: keys that went down or repeat while held, and typed text.</summary>
public sealed class UiKeys
{
    const double RepeatDelay = 0.42, RepeatEvery = 0.035;
    readonly Dictionary<Key, double> heldSince = new();
    readonly Dictionary<Key, double> nextRepeat = new();
    readonly HashSet<Key> pressed = new();
    InputState? input;

    public IClipboard Clipboard { get; internal set; } = new MemoryClipboard();
    public IReadOnlyList<int> Typed => input?.TypedText ?? Array.Empty<int>();
    public bool Shift => input != null && (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift));
    public bool Control => input != null && (input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl));

    static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab };

    /// <summary>True in the frame the key went down, and again and again while it is held.</summary>
    public bool Pressed(Key k) => pressed.Contains(k) || (input?.WentDown(k) ?? false);
    public bool WentDown(Key k) => input?.WentDown(k) ?? false;

    internal void Update(InputState state, double now)
    {
        input = state;
        pressed.Clear();
        foreach (var k in Repeating)
        {
            if (!state.IsDown(k)) { heldSince.Remove(k); nextRepeat.Remove(k); continue; }
            if (state.WentDown(k) || !heldSince.ContainsKey(k)) { heldSince[k] = now; nextRepeat[k] = now + RepeatDelay; continue; }
            if (now >= nextRepeat[k])
            {
                pressed.Add(k);
                nextRepeat[k] = Math.Max(nextRepeat[k] + RepeatEvery, now - RepeatEvery);
            }
        }
    }
}
