using Dentwave.Engine.Core;

namespace Dentwave.Engine.UI;

/// <summary>
/// Fades and locks a whole panel: its alpha multiplies everything drawn under it; when not interactable the
/// controls under it cannot be used; when it does not block input, presses pass through it to what lies below.
/// </summary>
public sealed class PanelGroup : Component
{
    float alpha = 1f;

    /// <summary>Opacity, held within 0..1 (a change past either end stops at that end).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : alpha;
    }

    public bool Interactable = true;
    public bool BlocksInput = true;

    /// <summary>Shows or hides the panel at once (alpha, interactable and input blocking together).</summary>
    public void SetVisible(bool visible)
    {
        Alpha = visible ? 1f : 0f;
        Interactable = BlocksInput = visible;
    }
}
