using System.Numerics;

namespace Dentwave.Engine.UI;

/// <summary>What a playtest script needs from the widgets to play the game as a player would.</summary>
public interface IUiAutomation
{
    /// <summary>
    /// Screen position (pixels) of the centre of the n-th (counted from 1, in drawing order) visible, interactable
    /// button whose scene object is named target; failing that, of one whose click actions include a handler
    /// named target. Toggles, sliders (pressed in the middle of their range) and text fields count as buttons.
    /// Null when there is none.
    /// </summary>
    Vector2? FindButton(string target, int n);

    /// <summary>The text shown by the text widget on the named scene object; null when there is no such widget.</summary>
    string? TextOf(string objectName);

    /// <summary>Whether the toggle on the named scene object is on; null when there is no such toggle.</summary>
    bool? IsOn(string objectName);
}
