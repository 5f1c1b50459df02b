using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Garage;

// What the garage must tell the player: the profile is damaged, cannot be written or failed to save; the car
// on the turntable is not owned yet.
public sealed partial class garageScript
{
    public const string NoticeName = "GarageNotice";

    /// <summary>The notice dialog, with the text "NoticeText" and the button "NoticeOkButton".</summary>
    public SceneObject? noticePanel;

    bool showingProfileNotice;

    void ShowProfileNotice()
    {
        var text = state.Notices.Current;
        if (text == null) return;
        ShowNotice(text);
        showingProfileNotice = true;
    }

    public void ShowNotice(string text)
    {
        showingProfileNotice = false;
        if (noticePanel == null)
        {
            Log.Warn("garage: " + text);
            return;
        }
        if (noticePanel.FindDescendant("NoticeText")?.GetComponent<Label>() is { } label) label.Text = text;
        noticePanel.SetActive(true);
    }

    public void OnNoticeOkClick()
    {
        noticePanel?.SetActive(false);
        // A profile notice, once seen, does not come back until something new goes wrong.
        if (showingProfileNotice) state.Notices.Dismiss();
        showingProfileNotice = false;
    }

    public override void OnDestroyed()
    {
        if (state == null) return;
        state.Notices.Changed -= ShowProfileNotice;
        state.Wallet.Credited -= OnCredited;
    }

    /// <summary>Money earned while the garage is open (the money shop's ad) shows at once.</summary>
    void OnCredited(int amount) => playerMoney = (int)Math.Min((long)playerMoney + amount, int.MaxValue);

    bool Owned(int index) => index == 0 || (IsCar(index) && constants.vehicles[index].isOpen);

    /// <summary>A car that is not owned can be looked at in the garage list; the label says how to get it.</summary>
    void ShowLocked(int index)
    {
        if (lockedMenu == null) return;
        bool show = !Owned(index) && carShopMenu is not { ActiveSelf: true };
        lockedMenu.SetActive(show);
        if (show) SetText(lockedMenu, "LOCKED: buy it in the SHOP for " + Money(constants.vehicles[index].price));
    }

    /// <summary>Game modes and tuning purchases need a car the player owns; says so and refuses otherwise.</summary>
    bool RefuseLocked(int index, string wanted)
    {
        if (Owned(index)) return false;
        var vehicle = constants.vehicles[index];
        ShowNotice($"The {vehicle.name} is not yours yet. Buy it in the garage's SHOP for {Money(vehicle.price)} before you {wanted}, or pick a car you own.");
        return true;
    }
}
