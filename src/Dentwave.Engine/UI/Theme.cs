using Dentwave.Engine.Core;

namespace Dentwave.Engine.UI;

/// <summary>
/// The look every screen takes its colours, corner radius, spacing and font sizes from. Sizes are in units of
/// the 1280x720 reference screen.
/// </summary>
public sealed class Theme
{
    /// <summary>The theme new widgets start from.</summary>
    public static Theme Current { get; set; } = new();

    public Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.55f);
    public Color Panel = new(0.055f, 0.07f, 0.10f, 0.90f);
    public Color PanelBorder = new(1f, 1f, 1f, 0.08f);
    public Color Surface = new(0.14f, 0.17f, 0.23f, 1f);
    public Color SurfaceBorder = new(1f, 1f, 1f, 0.10f);
    public Color Accent = Color.FromBytes(255, 112, 36);
    public Color AccentSoft = Color.FromBytes(255, 112, 36, 70);
    public Color Focus = Color.FromBytes(120, 200, 255);
    public Color Text = new(0.95f, 0.96f, 0.98f);
    public Color TextMuted = new(0.60f, 0.65f, 0.73f);
    public Color TextOnAccent = new(1f, 1f, 1f);
    public Color Track = new(1f, 1f, 1f, 0.12f);
    public Color Selection = Color.FromBytes(255, 112, 36, 110);
    public Color Success = Color.FromBytes(72, 199, 116);
    public Color Danger = Color.FromBytes(235, 77, 75);
    public Color Shadow = new(0f, 0f, 0f, 0.45f);

    /// <summary>Laid over a control's picture while the mouse is on it, and while it is held down.</summary>
    public Color HoverOverlay = new(1f, 1f, 1f, 0.09f);
    public Color PressedOverlay = new(0f, 0f, 0f, 0.22f);
    /// <summary>Multiplies a control that cannot be used, and everything on it.</summary>
    public Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.55f);

    public float CornerRadius = 12f;
    public float SmallRadius = 7f;
    public float Spacing = 12f;
    public float Padding = 24f;
    public float FocusRing = 3f;

    public float FontSmall = 16f;
    public float FontBody = 20f;
    public float FontLarge = 28f;
    public float FontTitle = 44f;
    /// <summary>Smallest pixel size text is drawn at, however small the window.</summary>
    public float MinTextPixels = 10f;

    public float ButtonHeight = 52f;
    public float RowHeight = 56f;
}
