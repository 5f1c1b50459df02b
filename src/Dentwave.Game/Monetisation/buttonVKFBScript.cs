using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;

namespace Dentwave.Game.Monetisation;

/// <summary>
/// A link button drawn by the immediate-mode pass on a 480 × 320 screen stretched to the real one (each axis on its
/// own). A press records the profile flag named <see cref="gameName"/> and opens <see cref="gameURL"/>.
/// </summary>
public sealed class buttonVKFBScript : Component, IImmediateGui
{
    public const float ReferenceWidth = 480f, ReferenceHeight = 320f;

    public GuiStyle gameButton = new();
    /// <summary>x, y, width, height on the 480 × 320 screen.</summary>
    public RectF buttonPositionDimension;
    public string gameName = "";
    public string gameURL = "";

    ImmediateGui? gui;

    public void OnImmediateGui(ImmediateGui pass)
    {
        gui = pass;
        AutoResize(ReferenceWidth, ReferenceHeight);
        if (!pass.Button(buttonPositionDimension, "", gameButton)) return;
        if (gameName.Length > 0) State.GameState.Of(Engine).Profile.SetInt(Data.ProfileKeys.LinkOpened(gameName), 1);
        LinkOpener.Of(Engine).Open(gameURL);
    }

    /// <summary>Maps the reference screen of this size onto the current screen: a pure scale.</summary>
    public void AutoResize(float screenWidth, float screenHeight)
    {
        if (gui != null) gui.Matrix = ImmediateGui.ScaleToScreen(screenWidth, screenHeight, gui.ScreenSize);
    }
}
