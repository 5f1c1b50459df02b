using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.State;

namespace Dentwave.Game.Garage;

// The owned cars' list, the car shop and the car purchase.
public sealed partial class garageScript
{
    /// <summary>Rebuilds the owned cars' list and the shop's list from the catalogue and the profile.</summary>
    public void CheckOpenedCars()
    {
        ClearRows(carGarageScroll);
        ClearRows(carShopScroll);
        if (carGarageButton == null || carGarageScroll == null) return;

        var first = MakeCarButton(0, carGarageScroll);
        if (currentVehicleIndex == 0 && first.GetComponent<Button>() is { } firstButton) UiSystem.Of(Engine)?.Select(firstButton, showFocus: false);

        var owned = state.Cars.EnsureOwnership(constants.vehicles.Count);
        for (int i = 1; i < constants.vehicles.Count; i++) constants.vehicles[i].isOpen = owned[i];
        for (int i = 1; i < constants.vehicles.Count; i++)
        {
            var container = constants.vehicles[i].isOpen ? carGarageScroll : carShopScroll ?? carGarageScroll;
            var row = MakeCarButton(i, container);
            if (row.GetComponent<buttonIndexScript>() is { } holder) holder.index = i;
        }
    }

    SceneObject MakeCarButton(int i, SceneObject container)
    {
        var vehicle = constants.vehicles[i];
        var row = MakeRow(carGarageButton!, container, "CarButton" + i.ToString(CultureInfo.InvariantCulture));
        int car = i;
        row.GetComponent<Button>()?.SetClick(nameof(SpawnVehicle), () => SpawnVehicle(car));
        SetText(row, vehicle.name);
        if (row.FindChild("Image")?.GetComponent<Image>() is { } picture)
        {
            picture.Texture = constants.Pictures(vehicle.image);
            picture.Color = picture.Texture != null ? Color.White : Color.Clear;
            row.FindChild("Badge")?.SetActive(picture.Texture == null);
        }
        return row;
    }

    /// <summary>The arrows: the car <paramref name="step"/> places further in catalogue order, owned or not.</summary>
    public void OnChangeCarClick(int step)
    {
        int count = constants.vehicles.Count;
        currentVehicleIndex += step;
        if (currentVehicleIndex < 0) currentVehicleIndex = count - 1;
        if (currentVehicleIndex > count - 1) currentVehicleIndex = 0;
        SpawnVehicle(currentVehicleIndex);
    }

    public void OnCarShopClick()
    {
        carShopMenu?.SetActive(true);
        mainGarageMenu?.SetActive(false);
        CheckOpenedCars();
        int locked = constants.vehicles.FindIndex(v => !v.isOpen);
        if (locked < 0)
        {
            RefreshShopBuyButton();
            return;
        }
        SpawnVehicle(locked);
        if (carShopScroll != null && Rows(carShopScroll) is { Count: > 1 } rows && rows[1].GetComponent<Button>() is { } second)
            UiSystem.Of(Engine)?.Select(second, showFocus: false);
    }

    public void OnCarShopBackClick()
    {
        carShopMenu?.SetActive(false);
        mainGarageMenu?.SetActive(true);
        CheckOpenedCars();
        SpawnVehicle(currentVehicleIndex);
    }

    public void OnBuyCarClick()
    {
        if (!IsCar(shopVehicleIndex) || constants.vehicles[shopVehicleIndex].isOpen)
        {
            Log.Info($"garage: car {shopVehicleIndex} is already in the garage; nothing to buy");
            return;
        }
        if (constants.vehicles[shopVehicleIndex].price > playerMoney)
        {
            notEnough?.SetActive(true);
            return;
        }
        AskToBuy(isCar: true);
    }

    void AskToBuy(bool isCar)
    {
        if (sureBuyMenu == null) return;
        sureBuyMenu.SetActive(true);
        var yes = sureBuyMenu.FindDescendant("SureYesButton")?.GetComponent<Button>();
        yes?.SetClick(nameof(BuyObject), () => BuyObject(isCar));
    }

    /// <summary>Carries out a confirmed purchase: the car in the shop, or the selected tuning item.</summary>
    public void BuyObject(bool isCar)
    {
        if (isCar) BuyCar(); else BuyItem();
    }

    void BuyCar()
    {
        int index = shopVehicleIndex;
        // A second confirmation (or a stale dialog) must never charge for a car already bought.
        if (!IsCar(index) || constants.vehicles[index].isOpen)
        {
            sureBuyMenu?.SetActive(false);
            return;
        }
        var vehicle = constants.vehicles[index];
        var bought = state.Cars.BuyCar(index, vehicle.price, vehicle.name, testMoney);
        if (!Paid(bought))
        {
            sureBuyMenu?.SetActive(false);
            return;
        }
        vehicle.isOpen = true;
        currentVehicleIndex = index;
        OnCarShopBackClick();
        sureBuyMenu?.SetActive(false);
    }

    /// <summary>The shop's buy button names the car shown and its price, or "Owned" on a button that cannot be pressed.</summary>
    void RefreshShopBuyButton()
    {
        if (carShopBuyButton == null || !IsCar(shopVehicleIndex)) return;
        var vehicle = constants.vehicles[shopVehicleIndex];
        bool owned = Owned(shopVehicleIndex);
        SetText(carShopBuyButton.FindChild("CarName"), vehicle.name);
        SetText(carShopBuyButton.FindChild("CarPrice"), owned ? OwnedText : Money(vehicle.price));
        if (carShopBuyButton.GetComponent<Button>() is { } buy) buy.Interactable = !owned;
    }

    /// <summary>After a purchase went to the wallet: the money shown follows the store; a refusal says why.</summary>
    bool Paid(Purchase result)
    {
        switch (result)
        {
            case Purchase.Bought:
                // The test money is in the store now.
                testMoney = 0;
                playerMoney = state.Wallet.Money;
                return true;
            case Purchase.NotEnoughMoney:
                playerMoney = Shown(state.Wallet.Money);
                notEnough?.SetActive(true);
                return false;
            default:
                return false; // the wallet's save failure brings up the profile notice
        }
    }
}
