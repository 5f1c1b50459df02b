using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Shell;

/// <summary>The first screen: the game's name, a loading bar and, after a damaged profile, what happened to it.</summary>
public static class BootScene
{
    public const string Name = "boot";

    public static void Build(Scene scene)
    {
        var theme = Theme.Current;
        scene.Environment.SkyColor = new Color(0.03f, 0.04f, 0.07f);
        var screen = Ui.Screen(scene, "BootScreen");
        var bg = screen.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.06f, 0.10f);
        bg.GradientBottom = new Color(0.11f, 0.06f, 0.05f);

        var title = Ui.Label(screen, "Title", "DENTWAVE", 96, bold: true, align: TextAlign.Center);
        title.Color = theme.Text;
        title.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(900, 120), new Vector2(0, -70));
        var tag = Ui.Label(screen, "Tagline", "Crash. Dent. Survive.", theme.FontLarge, align: TextAlign.Center);
        tag.Color = theme.Accent;
        tag.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(900, 40), new Vector2(0, 10));

        var bar = Ui.Bar(screen, "ProgressBar", 0f);
        bar.SceneObject.Parent!.Rect().Place(WidgetRect.BottomCenter, new Vector2(560, 12), new Vector2(0, -90));
        var loading = Ui.Label(screen, "LoadingText", "Loading", theme.FontSmall, align: TextAlign.Center);
        loading.Color = theme.TextMuted;
        loading.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(560, 24), new Vector2(0, -112));

        var notice = scene.Runtime.Profile?.RecoveryMessage;
        if (notice != null)
        {
            var msg = Ui.Label(screen, "ProfileNotice", notice, theme.FontSmall, align: TextAlign.Center);
            msg.Color = theme.Danger;
            msg.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(1100, 48), new Vector2(0, -30));
        }

        // The ad controller and the player's online identity live from here to the end of the game.
        Monetisation.OstraAdsScript.Create(scene);
        Lobby.PlayerGameNetwork.Ensure(scene);
        // The settings reach the picture and the music from the first screen on.
        OptionsMenu.Build(scene);
        musicScript.Create(scene);

        var controller = scene.Create("FirstScene");
        var first = controller.AddComponent<FirstScene>();
        first.progressImage = bar;
    }
}
