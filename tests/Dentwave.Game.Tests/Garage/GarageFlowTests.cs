/*
 * Checks the garage's start-up, its menu navigation, and its camera and input behaviour. Panels
 * are mostly switched by calling garageScript's click handlers, whose effect is asserted directly,
 * while mouse and keyboard input is injected and needs kit.Frames to be processed. GarageKit has
 * already run one frame when a test gets it, so the first asserts see a started scene.
 */
using System.Text.RegularExpressions;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;
using Dentwave.Game.Garage;
using Dentwave.Game.Data;
using static Dentwave.Game.Tests.Garage.GarageKit;

namespace Dentwave.Game.Tests.Garage;

public class GarageFlowTests
{
    [Fact]
    public void A_fresh_profile_after_the_first_frame()
    {
        // The test money reaches only the running garage: the label shows $10,000,000 while the
        // profile still stores 0.
        using var kit = new GarageKit(testMoney: 10000000);
        var p = kit.Profile;

        Assert.Equal(0, p.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(0, p.GetInt(ProfileKeys.CurrentVehicleIndex));
        Assert.Equal(0, p.GetInt(ProfileKeys.TrackProgress));
        Assert.Equal(0, p.GetInt(ProfileKeys.MenuIndex));
        // A value of 0 does not prove that a key was written, so its presence is checked
        // separately.
        foreach (var key in new[] { ProfileKeys.PlayerMoney, ProfileKeys.CurrentVehicleIndex, ProfileKeys.TrackProgress, ProfileKeys.MenuIndex })
            Assert.True(p.HasKey(key), key);
        var name = p.GetString(ProfileKeys.PlayerName);
        Assert.Matches(new Regex("^Player[1-9][0-9]{4}$"), name);
        Assert.Equal(name, kit.G.playerNameInput!.Text);
        // The key is spelled out because ProfileKeys.CarOpen(0) throws.
        Assert.False(p.HasKey("car0open"));
        for (int n = 1; n < 6; n++) Assert.Equal((true, 0), (p.HasKey(ProfileKeys.CarOpen(n)), p.GetInt(ProfileKeys.CarOpen(n))));

        Assert.Equal("$10,000,000", kit.G.playerMoneyText!.Text);
        Assert.Equal(new[] { 0 }, Indices(kit.G.carGarageScroll));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Indices(kit.G.carShopScroll));
    }

    [Fact]
    public void Money_set_in_the_scene_data_is_neither_read_nor_topped_up()
    {
        // The scene value 42 is set before the first frame and wins over both the stored 7000 and
        // the test money of 500.
        using var kit = new GarageKit(testMoney: 500, profile: p => p.SetInt(ProfileKeys.PlayerMoney, 7000), sceneData: g => g.playerMoney = 42);
        Assert.Equal("$42", kit.G.playerMoneyText!.Text);
    }

    [Fact]
    public void An_empty_stored_name_stays_empty_and_ok_stores_the_field()
    {
        using var kit = new GarageKit(profile: p => p.SetString(ProfileKeys.PlayerName, ""));
        Assert.Equal("", kit.G.playerNameInput!.Text);
        Assert.Equal("", kit.Profile.GetString(ProfileKeys.PlayerName));

        kit.G.playerNameInput.Text = "Dent King";
        // Changing the field alone is not expected to save anything; the OK handler copies its
        // text to the profile.
        kit.G.OnPlayerNameOkClick();
        Assert.Equal("Dent King", kit.Profile.GetString(ProfileKeys.PlayerName));
    }

    [Fact]
    public void A_damaged_car_index_in_the_profile_shows_the_first_car()
    {
        // The catalogue runs from 0 to 5, so 99 must fall back to car 0 instead of failing on a
        // lookup.
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.CurrentVehicleIndex, 99));
        Assert.Equal(0, kit.G.currentVehicleIndex);
        Assert.NotNull(kit.G.currentVehicle);
    }

    [Fact]
    public void Menu_navigation_between_the_panels()
    {
        using var kit = new GarageKit();
        var g = kit.G;
        Assert.True(g.mainMenu!.ActiveSelf);

        g.OnStartClick();
        Assert.Equal((false, true, false), (g.mainMenu.ActiveSelf, g.garageMenu!.ActiveSelf, g.background!.ActiveSelf));
        g.OnGarageBackClick();
        Assert.Equal((true, false, true), (g.mainMenu.ActiveSelf, g.garageMenu.ActiveSelf, g.background.ActiveSelf));

        g.OnPlayClick();
        g.OnTracksTypeClick();
        Assert.Equal((false, true), (g.raceTypeMenu!.ActiveSelf, g.selectTrackMenu!.ActiveSelf));
        // Back from the track list leads to the main menu, not to the race type panel it was
        // opened from.
        g.OnSelectTrackBackClick();
        Assert.Equal((true, false), (g.mainMenu.ActiveSelf, g.selectTrackMenu.ActiveSelf));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_return_from_a_race_opens_on_the_garage_panel(int menuIndex, bool mainMenu)
    {
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.MenuIndex, menuIndex));
        // A stored 0 opens the main menu with its background, and 1 opens the garage panel without
        // it, so one flag determines all three values.
        Assert.Equal((mainMenu, !mainMenu, mainMenu), (kit.G.mainMenu!.ActiveSelf, kit.G.garageMenu!.ActiveSelf, kit.G.background!.ActiveSelf));
    }

    [Fact]
    public void Dragging_turns_the_view_points_and_switching_off_puts_them_back()
    {
        using var kit = new GarageKit();
        var orbit = kit.G.mainCamera!.GetComponent<DragToOrbit>()!;
        var input = kit.Runtime.Input;
        // The pointer is placed one frame before the button goes down, so that the jump to the
        // starting point is not part of the drag.
        input.InjectMousePosition(new System.Numerics.Vector2(700, 300));
        kit.Frames(1);
        input.InjectMouseButton(MouseButton.Left, true);
        kit.Frames(1);
        input.InjectMousePosition(new System.Numerics.Vector2(800, 300));
        kit.Frames(1);
        input.InjectMouseButton(MouseButton.Left, false);
        kit.Frames(1);
        // The pointer moved 100 pixels to the right, from 700 to 800, which makes 0.35 of yaw per
        // pixel.
        Assert.Equal(35f, orbit.Yaw, 2);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, orbit.rig!.Transform.LocalRotation);

        // A drag that starts on a widget belongs to the widget.
        input.InjectMousePosition(new System.Numerics.Vector2(200, 225));
        kit.Frames(1);
        input.InjectMouseButton(MouseButton.Left, true);
        kit.Frames(1);
        input.InjectMousePosition(new System.Numerics.Vector2(300, 225));
        kit.Frames(1);
        input.InjectMouseButton(MouseButton.Left, false);
        kit.Frames(1);
        // This drag was also 100 pixels long, so the yaw would have reached 70 had it counted.
        Assert.Equal(35f, orbit.Yaw, 2);

        // The rig must return to its rest rotation as soon as the component is disabled; no frame
        // runs before the check.
        orbit.Enabled = false;
        Assert.Equal(System.Numerics.Quaternion.Identity, orbit.rig.Transform.LocalRotation);
    }

    [Theory]
    [InlineData("OptionsMenu")]
    [InlineData("ShopMenu")]
    public void The_overlays_open_by_name_and_close_with_their_back_button(string name)
    {
        using var kit = new GarageKit();
        // Overlays are judged by the alpha and input flags of their PanelGroup, not by whether the
        // object is active.
        var group = kit.Runtime.FindIncludingInactive(name)!.GetComponent<PanelGroup>()!;
        Assert.Equal(0f, group.Alpha);

        if (name == "OptionsMenu") kit.G.OnOptionsClick(); else kit.G.OnMoneyShopClick();
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksInput));

        // The button is found by the overlay's name plus "BackButton", so renaming one object
        // without the other breaks this lookup.
        Press(group.SceneObject.FindDescendant(name + "BackButton"));
        // The money shop's back button hides the shop and leaves its interactable flag as it was.
        Assert.Equal((0f, false, name == "ShopMenu"), (group.Alpha, group.BlocksInput, group.Interactable));
    }

    [Fact]
    public void The_camera_glides_a_share_of_the_way_each_frame_without_overshoot()
    {
        using var kit = new GarageKit();
        var cam = kit.G.mainCamera!.Transform;
        var target = kit.G.cameraPivots[0].Transform.Position;
        float before = (cam.Position - target).Length();
        kit.Frames(1);
        float after = (cam.Position - target).Length();
        // Each frame covers 3 × 1/60 = 5 % of the remaining distance, so 95 % of it is left after
        // one frame.
        Assert.Equal(before * (1 - 3f / 60f), after, 3);
        // After 600 frames the share left is 0.95 to the power of 600, about 4e-14, so only
        // rounding can remain.
        kit.Frames(600);
        Assert.True((cam.Position - target).Length() < 1e-3f);
    }

    [Theory]
    // the screens opened, one after another; what Escape shows then; what it hides
    [InlineData("play", "mainMenu", "raceTypeMenu")]
    [InlineData("tracks", "mainMenu", "selectTrackMenu")]
    [InlineData("garage", "mainMenu", "garageMenu")]
    [InlineData("garage shop", "mainGarageMenu", "carShopMenu")]
    [InlineData("garage tuning", "mainGarageMenu", "tuningItemsMenu")]
    public void Escape_goes_back_one_step_in_the_menus_as_their_back_buttons_do(string opened, string shown, string hidden)
    {
        using var kit = new GarageKit();
        var g = kit.G;
        // The words run in order, so "garage shop" opens the garage and then the shop inside it.
        // An unknown word does nothing and shows up in the "did not open" check.
        foreach (var step in opened.Split(' '))
        {
            switch (step)
            {
                case "play": g.OnPlayClick(); break;
                case "tracks": g.OnGarageNextClick(); break;
                case "garage": g.OnStartClick(); break;
                case "shop": g.OnCarShopClick(); break;
                case "tuning": g.OnTuningTypeClick(0); break;
            }
            kit.Frames(2);
        }
        // The names in the test data are garageScript's field names, resolved by reflection, so a
        // renamed field fails only when the test runs.
        Dentwave.Engine.Core.SceneObject Menu(string name) => (Dentwave.Engine.Core.SceneObject)typeof(garageScript).GetField(name)!.GetValue(g)!;
        // Without this check a menu that never opened would pass as closed by Escape.
        Assert.True(Menu(hidden).ActiveInHierarchy, $"{hidden} did not open");
        kit.Runtime.Input.InjectKey(Dentwave.Engine.Input.Key.Escape, true);
        kit.Frames(1);
        // The key is released and one more frame runs before the checks, so a second step back
        // caused by the same press would be noticed.
        kit.Runtime.Input.InjectKey(Dentwave.Engine.Input.Key.Escape, false);
        kit.Frames(1);
        Assert.False(Menu(hidden).ActiveInHierarchy, $"{hidden} is still open");
        Assert.True(Menu(shown).ActiveInHierarchy, $"{shown} is not shown");
        // One step only: the main menu stays on a second look.
        if (shown == "mainMenu") Assert.True(g.mainMenu!.ActiveInHierarchy);
        else Assert.True(g.garageMenu!.ActiveInHierarchy, "Escape went back two steps");
    }
}
