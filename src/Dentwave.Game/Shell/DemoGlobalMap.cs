using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Shell;

/// <summary>The world map placeholder that <see cref="LoadController"/> leads to: a title and the way back to the garage.</summary>
public static class DemoGlobalMap
{
    public static void Build(Scene scene)
    {
        scene.Environment.SkyColor = new Color(0.06f, 0.08f, 0.12f);
        var screen = Ui.Screen(scene, "MapScreen");
        var panel = Ui.Panel(screen, "MapPanel", new Vector2(520, 220));
        var title = Ui.Label(panel, "Title", "World map", Theme.Current.FontTitle, bold: true, align: TextAlign.Center);
        title.SceneObject.Rect().Top(70, 24);
        var back = Ui.Button(panel, "BackButton", "Garage", "OnGarageClick", () => scene.Runtime.Scenes.Load(SceneTable.Garage));
        back.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(240, Theme.Current.ButtonHeight), new Vector2(0, -28));
    }
}
