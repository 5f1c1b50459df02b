/*
 * Drives the garage's tuning screens through their click handlers and checks the widgets, the
 * stored profile and the car's own figures. InGarage fills a fresh profile, then clicks start,
 * because the garage must be open before a tuning type can be chosen. From there a test opens a
 * type, previews an item and then either buys it or goes back. A preview changes the car at once,
 * but going back returns the car to whatever the profile has as installed, so most checks compare
 * the state before and after that step.
 */
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Garage;
using static Dentwave.Game.Tests.Garage.GarageKit;

namespace Dentwave.Game.Tests.Garage;

public class TuningMenuTests
{
    /// <summary>
    /// Indexes into the car's tuningTypes; a type's view point sits one further on in cameraPivots,
    /// since pivot 0 is the garage's own view.
    /// </summary>
    const int Engine = 1, Spoiler = 2;

    /// <summary>
    /// The callback runs after the money is written, so a test can add item flags or overwrite the
    /// money. Both happen before the garage is started.
    /// </summary>
    static GarageKit InGarage(int money = 5000, Action<Engine.Storage.ProfileStore>? profile = null)
    {
        var kit = new GarageKit(profile: p =>
        {
            p.SetInt(ProfileKeys.PlayerMoney, money);
            profile?.Invoke(p);
        });
        kit.G.OnStartClick();
        return kit;
    }

    static Button BuyButton(GarageKit kit) => kit.G.buyItemButton!.GetComponent<Button>()!;

    [Fact]
    public void Opening_a_type_selects_the_installed_item_and_shows_it_owned()
    {
        // Installs item 2 instead of item 0, so the expected selection differs from a plain
        // default of 0.
        using var kit = InGarage(profile: p => { p.SetInt("RexEngine0isOpen", 0); p.SetInt("RexEngine2isOpen", 1); });
        var g = kit.G;
        kit.G.OnTuningTypeClick(Engine);

        Assert.Equal(2, g.tuningItemIndex);
        Assert.Equal((false, false, true), (g.mainGarageMenu!.ActiveSelf, g.tuningTypesMenu!.ActiveSelf, g.tuningItemsMenu!.ActiveSelf));
        Assert.Equal(new[] { "$0", "$1,500", "$50" }, g.tuningItemsScroll!.Children.Select(TextOf).ToArray());
        // The mask marks the installed item, not the affordable ones: 5000 would pay for the
        // $1,500 item, yet its mask stays off.
        Assert.Equal(new[] { false, false, true }, g.tuningItemsScroll.Children.Select(r => r.FindChild("Mask")!.ActiveSelf).ToArray());
        Assert.Equal("Owned", TextOf(g.buyItemButton));
        Assert.False(BuyButton(kit).Interactable);
        Assert.Equal("Engine", g.itemNameText!.Text);
        Assert.True(g.specItems[0].progressTuning!.SceneObject.ActiveSelf);
        // Engine is 1, so its view point is pivot 2.
        Assert.Same(g.cameraPivots[Engine + 1], g.currentTarget);
        Assert.False(g.mainCamera!.GetComponent<DragToOrbit>()!.Enabled);
    }

    [Fact]
    public void Previewing_another_item_shows_its_price_and_hides_the_other_parts()
    {
        using var kit = InGarage();
        kit.G.OnTuningTypeClick(Spoiler);
        var wing = kit.G.currentVehicle!.FindChild("wing")!;

        kit.G.OnChangeTuningItemClick(1);
        Assert.True(wing.ActiveSelf);
        Assert.Equal("$700", TextOf(kit.G.buyItemButton));
        Assert.True(BuyButton(kit).Interactable);

        kit.G.OnChangeTuningItemClick(0);
        Assert.False(wing.ActiveSelf);
        Assert.Equal("Owned", TextOf(kit.G.buyItemButton));
    }

    [Fact]
    public void Buying_an_item_installs_it_once_and_pays_once()
    {
        // Exactly the item's price, so the purchase must pass at the boundary and leave 1500 -
        // 1500 = 0. The test with 1499 covers the other side.
        using var kit = InGarage(money: 1500);
        var g = kit.G;
        g.OnTuningTypeClick(Engine);
        g.OnChangeTuningItemClick(1);
        g.OnBuyItemClick();
        Assert.True(g.sureBuyMenu!.ActiveSelf);
        var yes = g.sureBuyMenu.FindDescendant("SureYesButton");
        Press(yes);

        Assert.Equal(0, g.playerMoney);
        Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        // Buying moves the installed flag: item 1 goes to 1 and the rest of the type reads 0,
        // which keeps one installed item per type.
        Assert.Equal(new[] { 0, 1, 0 }, Enumerable.Range(0, 3).Select(j => kit.Profile.GetInt("RexEngine" + j + "isOpen")).ToArray());
        Assert.Equal("Owned", TextOf(g.buyItemButton));
        Assert.False(BuyButton(kit).Interactable);

        // Neither a second confirmation nor the buy handler can charge for it again.
        Press(yes);
        // Calls the handler directly, past the disabled button. With no money left, a new attempt
        // to charge would show the not-enough panel, so its absence means the owned item was
        // caught first.
        g.OnBuyItemClick();
        Assert.Equal(0, g.playerMoney);
        Assert.False(g.notEnough!.ActiveSelf);

        g.OnTuningItemBackClick();
        // Going back reloads the installed items, so 500 here shows that the purchase was kept;
        // without one the torque returns to 400.
        Assert.Equal(500f, kit.Car.l_maxEngineTorque);
        Assert.True(kit.Car.tuningTypes[Engine].items[1].isOpen);
        Assert.False(kit.Car.tuningTypes[Engine].items[0].isOpen);
    }

    [Fact]
    public void Too_little_money_for_an_item_shows_the_panel()
    {
        using var kit = InGarage(money: 1499);
        kit.G.OnTuningTypeClick(Engine);
        kit.G.OnChangeTuningItemClick(1);
        kit.G.OnBuyItemClick();

        Assert.True(kit.G.notEnough!.ActiveSelf);
        Assert.False(kit.G.sureBuyMenu!.ActiveSelf);
        Assert.Equal(0, kit.Profile.GetInt("RexEngine1isOpen"));
    }

    [Fact]
    public void Leaving_without_buying_puts_the_installed_items_back()
    {
        using var kit = InGarage();
        var g = kit.G;
        g.OnTuningTypeClick(Engine);
        g.OnChangeTuningItemClick(1);
        // The preview alone has already raised the car's torque from 400 to 500, with nothing
        // bought.
        Assert.Equal(500f, kit.Car.l_maxEngineTorque);

        g.OnTuningItemBackClick();

        Assert.Equal(400f, kit.Car.l_maxEngineTorque);
        Assert.Equal("400", g.specItems[0].value!.Text);
        Assert.Equal((true, true, false), (g.mainGarageMenu!.ActiveSelf, g.tuningTypesMenu!.ActiveSelf, g.tuningItemsMenu!.ActiveSelf));
        Assert.False(g.specItems[0].progressTuning!.SceneObject.ActiveSelf);
        Assert.Same(g.cameraPivots[0], g.currentTarget);
        Assert.True(g.mainCamera!.GetComponent<DragToOrbit>()!.Enabled);
        Assert.Equal(0, kit.Profile.GetInt("RexEngine1isOpen"));
    }

    /// <summary>
    /// Halves go to the even neighbour: 350.5 shows 350 and 351.5 shows 352, where rounding halves
    /// up would give 351 for the first. 349.4 is the ordinary case.
    /// </summary>
    [Theory]
    [InlineData(350.5f, "350")]
    [InlineData(351.5f, "352")]
    [InlineData(349.4f, "349")]
    public void Spec_values_round_halves_to_even(float torque, string shown)
    {
        using var kit = InGarage();
        kit.Car.l_maxEngineTorque = torque;
        kit.G.ShowSpecs();
        Assert.Equal(shown, kit.G.specItems[0].value!.Text);
    }

    [Fact]
    public void The_spec_bars_compare_the_car_now_with_the_selected_item()
    {
        using var kit = InGarage();
        var g = kit.G;
        g.OnTuningTypeClick(Engine);
        g.OnChangeTuningItemClick(1);
        var engine = g.specItems[0];
        // Both bars stand at 500 because the preview is already on the car, so its current value
        // equals the selected item's.
        Assert.Equal(500f / engine.maxValue, engine.progress!.FillAmount, 4);
        Assert.Equal(500f / engine.maxValue, engine.progressTuning!.FillAmount, 4);
        var brakes = g.specItems[1];
        Assert.Equal(1100f / brakes.maxValue, brakes.progressTuning!.FillAmount, 4);

        // An item that leaves the engine alone previews it as it stands, not as no engine at all.
        g.OnChangeTuningItemClick(2);
        // Still 500 and not the 400 of the installed engine, as the preview of item 1 stays on the
        // car until the player goes back.
        Assert.Equal(500f / engine.maxValue, engine.progressTuning.FillAmount, 4);
        Assert.Equal(1000f / brakes.maxValue, brakes.progressTuning.FillAmount, 4);
    }

    [Fact]
    public void A_type_without_its_own_view_point_leaves_the_camera_target()
    {
        // Keeps pivots 0 and 1. The spoiler is type 2 and would need pivot 3, so the lookup falls
        // past the end of the list and must leave the target alone.
        using var kit = new GarageKit(sceneData: g => g.cameraPivots.RemoveRange(2, g.cameraPivots.Count - 2));
        kit.G.OnStartClick();
        var before = kit.G.currentTarget;
        kit.G.OnTuningTypeClick(Spoiler);
        Assert.Same(before, kit.G.currentTarget);
    }
}
