/*
 * Assembles the endless road in one call and keeps no state of its own. Build creates a single
 * endlessTrackScript and gives it the road pieces; Hud then stores the labels and result panels in
 * that script's fields and binds the buttons to its handlers. The win and lose panels share
 * ResultPanel, which differs between them only in its arguments.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Monetisation;
using Dentwave.Game.Stages;
using Dentwave.Vehicles;

namespace Dentwave.Game.Race;

/// <summary>
/// Builds the endless road's scene: the road pieces as templates for `endlessTrackScript` (respawn points and the
/// finish wired to it), the chase camera, the HUD with the running bonus and the part-bonus pop-up, the win and lose
/// panels with their reward buttons, the pause overlay and the money shop.
/// </summary>
public static class EndlessScene
{
    public const int TrackLength = 10;

    /// <summary>
    /// The order matters: the script must exist before Hud, which writes into its fields, and the
    /// camera before EndlessValley.Build, which takes it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        UiSystem.Install(runtime);
        // The first car's template stands for the whole set: if it is there, registration is
        // skipped, so entering the scene again does not repeat it.
        if (!runtime.Resources.Has(GameConstants.CarTemplateName(0))) Assets.CarTemplates.Register(runtime);
        StageKit.Outdoors(scene, new Color(0.50f, 0.68f, 0.90f), new Color(0.68f, 0.77f, 0.88f), 760f, 38f, -30f);

        var endless = scene.Create("MainScript").AddComponent<endlessTrackScript>();
        endless.trackLength = TrackLength;
        endless.constants = GameConstants.Instance;
        endless.start = EndlessRoad.Start();
        endless.finish = EndlessRoad.Finish();
        // The finish piece must contain an object of this name; without it the null-forgiving
        // lookup fails here, while the scene is being built.
        endless.finish.FindDescendant(EndlessRoad.FinishTriggerName)!.AddComponent<finishPartScript>();
        // Turned into an array once, so the loop below adds its triggers to the very objects the
        // script holds.
        endless.trackElements = EndlessRoad.Elements().ToArray();
        foreach (var element in endless.trackElements)
            foreach (var point in element.SelfAndDescendants().Where(o => o.Name == EndlessRoad.RespawnPointName))
                point.AddComponent<SpawnTriggerScript>();

        var camera = scene.Create("VyxCamera", new Vector3(70, 4, 0));
        camera.AddComponent<Camera>().FieldOfView = 62;
        camera.AddComponent<ChaseCamera>().FarClip = 800f;
        EndlessValley.Build(scene, camera);

        Hud(scene, endless);
        RaceNotice.Build(scene);
        MoneyShop.Build(scene);
        Shell.musicScript.Create(scene);
    }

    static void Hud(Scene scene, endlessTrackScript endless)
    {
        var theme = Theme.Current;
        var hud = scene.Create("Hud");
        hud.AddComponent<WidgetRect>().Stretch();

        endless.sceneBonusText = TrackRaceHud.Text(hud, "SceneBonusText", "$0", 40, theme.Accent, TextAlign.Right);
        // The pivot matches the anchored corner, so the offset runs from the label's own top right
        // corner: 24 in from the right edge and 18 down.
        Place(endless.sceneBonusText.SceneObject, WidgetRect.TopRight, new Vector2(360, 60), new Vector2(-24, 18), new Vector2(1, 0));
        endless.partBonusText = TrackRaceHud.Text(hud, "PartBonusText", "", 40, theme.Success, TextAlign.Center);
        Place(endless.partBonusText.SceneObject, WidgetRect.TopCenter, new Vector2(700, 60), new Vector2(0, 110), new Vector2(0.5f, 0));
        // Switched off as an object, so setting its text alone does not make it appear.
        endless.partBonusText.SceneObject.SetActive(false);
        // Stunts on the road are told here, as in the races.
        var stunt = TrackRaceHud.Text(hud, "StuntBonusText", "", 28, theme.Text, TextAlign.Center);
        // At font size 28 the 120-high box has room for several lines, so a long stunt text wraps
        // instead of running past its 800 width.
        stunt.Wrap = true;
        Place(stunt.SceneObject, WidgetRect.BottomCenter, new Vector2(800, 120), new Vector2(0, -40), new Vector2(0.5f, 1));

        // The road's pause is its options overlay; the button looks as it does in the races.
        PausePanel.RoundButton(hud, nameof(endlessTrackScript.OnPauseClick), endless.OnPauseClick);

        endless.youWinMenu = WinPanel(scene, endless);
        endless.youLoseMenu = LosePanel(scene, endless);
        Shell.OptionsMenu.Build(scene, endless.OnPauseResumeClick);
    }

    /// <summary>
    /// The labels come back through out arguments written straight into the script, so
    /// youWinBonusText and doubleRewardText must stay fields; C# does not accept a property there.
    /// </summary>
    static SceneObject WinPanel(Scene scene, endlessTrackScript endless) =>
        ResultPanel(scene, endless, "YouWinMenu", "FINISHED!", OstraAdsScript.DoubleReward, "DoubleRewardButton",
            out endless.youWinBonusText, out endless.doubleRewardText,
            ("WinGarageButton", "GARAGE", endless.OnGarageClick, nameof(endlessTrackScript.OnGarageClick)),
            ("WinRestartButton", "AGAIN", () => endless.OnNextRestartClick(0), nameof(endlessTrackScript.OnNextRestartClick)));

    /// <summary>
    /// Offers a respawn and the money shop where the win panel offers a doubled reward and another
    /// run.
    /// </summary>
    static SceneObject LosePanel(Scene scene, endlessTrackScript endless) =>
        ResultPanel(scene, endless, "YouLoseMenu", "OFF THE ROAD", OstraAdsScript.Respawn, "RespawnButton",
            out endless.youLoseBonusText, out endless.respawnText,
            ("LoseGarageButton", "GARAGE", endless.OnGarageClick, nameof(endlessTrackScript.OnGarageClick)),
            ("LoseShopButton", "GET MONEY", endless.OnMoneyShopClick, nameof(endlessTrackScript.OnMoneyShopClick)));

    /// <summary>A hidden result panel: the run's bonus, the big reward button (its caption set by the road) and a row of buttons.</summary>
    static SceneObject ResultPanel(Scene scene, endlessTrackScript endless, string name, string title, int reward, string rewardButton,
        out Label bonusText, out Label rewardText, params (string name, string caption, Action click, string handler)[] row)
    {
        var panel = TrackRaceHud.Panel(scene, name, new Vector2(580, 380), title);
        // "YouWinMenu" gives "YouWinBonusText". A panel name without "Menu" would come through
        // unchanged and the label would share the panel's name.
        bonusText = BonusLine(panel, name.Replace("Menu", "BonusText"));
        // Both panels call the same handler; the reward number captured here tells it which offer
        // was taken.
        var button = TrackRaceHud.Button(panel, rewardButton, "", () => endless.OnRewardClick(reward), nameof(endlessTrackScript.OnRewardClick));
        TrackRaceHud.Rect(button).At(40, 206, 500, 60);
        // Relies on TrackRaceHud.Button naming its caption object after the button plus "Label"; a
        // change to that naming breaks this lookup.
        rewardText = button.FindChild(rewardButton + "Label")!.GetComponent<Label>()!;
        // The reward button ends at 206 + 60 = 266, so a row at 286 leaves a gap of 20 and, being
        // 56 high, ends at 342 inside the 380-high panel.
        Row(panel, 286, row);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>What the run has earned so far, under the panel's title.</summary>
    static Label BonusLine(SceneObject panel, string name)
    {
        var caption = TrackRaceHud.Text(panel, name + "Caption", "ROAD BONUS", 22, Theme.Current.TextMuted, TextAlign.Center);
        TrackRaceHud.Rect(caption.SceneObject).At(40, 84, 500, 30);
        var text = TrackRaceHud.Text(panel, name, "", 60, Theme.Current.Accent, TextAlign.Center);
        TrackRaceHud.Rect(text.SceneObject).At(40, 112, 500, 80);
        return text;
    }

    static void Row(SceneObject panel, float y, params (string name, string caption, Action click, string handler)[] buttons)
    {
        // Shares 500 units among the buttons with gaps of 20: two buttons get (500 - 20) / 2 = 240
        // each, at x 40 and 300, ending at 540 and leaving the same margin of 40 on the right of
        // the 580-wide panel. The float divisor keeps the fraction when three buttons share 460.
        float w = (500 - 20 * (buttons.Length - 1)) / (float)buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, click, handler) = buttons[i];
            var b = TrackRaceHud.Button(panel, name, caption, click, handler);
            TrackRaceHud.Rect(b).At(40 + i * (w + 20), y, w, 56);
            // Repainted in the surface colour, which sets the row apart from the reward button
            // above; that one keeps the colour it was created with.
            b.GetComponent<Image>()!.Color = Theme.Current.Surface;
        }
    }

    /// <summary>
    /// Anchor picks the point on the parent and pivot the point on the widget that the offset
    /// joins, so bottom widgets pass a pivot y of 1 and a negative offset to sit above the edge.
    /// </summary>
    static void Place(SceneObject o, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot) =>
        TrackRaceHud.Rect(o).Place(anchor, size, offset).Pivot = pivot;
}
