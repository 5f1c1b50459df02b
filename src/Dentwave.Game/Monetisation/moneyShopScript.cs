using System.Collections;
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.State;

namespace Dentwave.Game.Monetisation;

/// <summary>
/// The money shop on "ShopMenu": a watched ad pays the shop's reward, the money button fades in the money panel,
/// and the back button hides the shop at once. Other menus open the shop through its panel group.
/// </summary>
public sealed class moneyShopScript : Component
{
    public const string ObjectName = "ShopMenu";
    public const float FadeStep = 0.1f;

    /// <summary>The shop's money panel, faded in by the money button.</summary>
    public SceneObject? moneyShopMenu;
    public OstraAdsScript? ostraAds;
    /// <summary>The watch-an-ad button and its line: usable only while an ad is ready.</summary>
    public Button? watchAdButton;
    public Label? watchAdText;

    public override void OnFirstFrame() => ostraAds ??= OstraAdsScript.Of(Engine);

    public override void OnFrame()
    {
        ostraAds ??= OstraAdsScript.Of(Engine);
        bool ready = ostraAds?.IsRewardedLoaded == true;
        if (watchAdButton != null) watchAdButton.Interactable = ready;
        if (watchAdText != null)
            watchAdText.Text = ready
                ? "Watch a short ad and earn " + MoneyText.Of(ostraAds!.shopReward)
                : "No ad to watch right now. Try again in a moment.";
    }

    public void OnWatchAdsClick()
    {
        ostraAds ??= OstraAdsScript.Of(Engine);
        if (ostraAds == null) { Log.Warn("money shop: there is no ad controller"); return; }
        ostraAds.ShowRewardedVideo(OstraAdsScript.MoneyShop);
    }

    public void OnMoneyButtonClick()
    {
        if (moneyShopMenu != null) StartSequence(MoveMenu(moneyShopMenu, true));
    }

    /// <summary>Fades a panel in or out by a tenth a frame, starting in this frame; its flags are set at once.</summary>
    public IEnumerator MoveMenu(SceneObject menu, bool visible)
    {
        var group = menu.GetComponent<PanelGroup>();
        if (group == null) yield break;
        group.Interactable = visible;
        group.BlocksInput = visible;
        float target = visible ? 1f : 0f, step = visible ? FadeStep : -FadeStep;
        while (group.Alpha != target)
        {
            group.Alpha += step;
            yield return null;
        }
    }

    /// <summary>Hides the shop in this frame; its interactable flag stays as it was.</summary>
    public void OnMoneyShopBackClick()
    {
        var group = GetComponent<PanelGroup>();
        if (group == null) return;
        group.Alpha = 0f;
        group.BlocksInput = false;
    }
}
