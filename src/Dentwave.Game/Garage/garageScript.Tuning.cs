/*
 * Runs the tuning menu of the car on the turntable: opening a tuning type builds one row per item,
 * picking a row previews that item on the car, and buying goes through the confirmation dialog to
 * the store. The open type and the selected item are kept only as two indices, looked up again on
 * the current car at each step. A preview changes the car's own item flags, while ownership is
 * read from the saved state. Leaving the item list reloads the car's tuning and gives the camera
 * back.
 */
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Garage;

// The tuning menu: item lists, previews, the item purchase and the performance bars.
public sealed partial class garageScript
{
    public const string OwnedText = "Owned";

    /// <summary>Opens the items of tuning type <paramref name="k"/> of the shown car.</summary>
    public void OnTuningTypeClick(int k)
    {
        var car = CurrentCar;
        if (car == null || k < 0 || k >= car.tuningTypes.Length) return;
        var type = car.tuningTypes[k];

        // Both indices must be set before the selection at the end, which finds the open type
        // through them.
        tuningItemIndex = 0;
        tuningTypeIndex = k;
        tuningTypesMenu?.SetActive(false);
        mainGarageMenu?.SetActive(false);
        tuningItemsMenu?.SetActive(true);

        ClearRows(tuningItemsScroll);
        if (tuningItemsButton != null && tuningItemsScroll != null)
            for (int a = 0; a < type.items.Length; a++)
            {
                var item = type.items[a];
                var row = MakeRow(tuningItemsButton, tuningItemsScroll, "ItemButton" + a.ToString(CultureInfo.InvariantCulture));
                // Each handler needs its own copy: the loop variable is shared, so after the loop
                // every row would pick index items.Length, which is out of range.
                int pick = a;
                row.GetComponent<Button>()?.SetClick(nameof(OnChangeTuningItemClick), () => OnChangeTuningItemClick(pick));
                SetText(row, Money(item.price));
                if (row.FindChild("Image")?.GetComponent<Image>() is { } picture) ShowItemPicture(picture, item);
                if (row.FindChild("ItemName")?.GetComponent<Label>() is { } itemName) itemName.Text = item.name;
                // The selection mask is matched against this index, so it must be set before an
                // item is selected below.
                if (row.GetComponent<buttonIndexScript>() is { } holder) holder.index = a;
            }

        if (type.items.Length > 0) SetText(buyItemButton, Money(type.items[0].price));
        if (itemNameText != null) itemNameText.Text = type.name;

        // Starts on the item flagged open on the car, or on item 0 when none is. With flags false,
        // false, true the list opens on item 2.
        int installed = Array.FindIndex(type.items, i => i.isOpen);
        if (installed >= 0) tuningItemIndex = installed;
        ShowTuningBars(true);
        if (type.items.Length > 0) OnChangeTuningItemClick(tuningItemIndex);

        // Dragging is off while the camera eases towards the part; the back button turns it on
        // again.
        if (Orbit != null) Orbit.Enabled = false;
        // Pivot 0 is the view of the whole car, so type 0 uses pivot 1 and type 2 uses pivot 3. A
        // type without a pivot leaves the camera target as it was.
        if (k + 1 < cameraPivots.Count) currentTarget = cameraPivots[k + 1];
    }

    static void ShowItemPicture(Image picture, carControl.tuningItem item)
    {
        picture.Texture = item.image;
        picture.SourceUv = null;
        picture.Color = item.image != null ? Color.White : new Color(1, 1, 1, 0.06f);
        // Only items with car colours are paints; other items keep their picture, or a faint patch
        // when they have none.
        if (item.carColors.Length == 0) return;
        if (item.carPaint != null)
        {
            picture.Texture = item.carPaint;
            picture.Color = Color.White;
        }
        else
        {
            // A paint that does not parse shows as a neutral grey patch.
            picture.Color = Color.TryParseHtml(item.color, out var c) ? c : Color.Grey;
            picture.Texture = null;
        }
    }

    /// <summary>Selects and previews item <paramref name="i"/> of the open type.</summary>
    public void OnChangeTuningItemClick(int i)
    {
        var car = CurrentCar;
        if (car == null || OpenType(car) is not { } type || i < 0 || i >= type.items.Length) return;

        tuningItemIndex = i;
        // Exactly one item of the type stays open, and the parts of all of them are hidden first,
        // so that nothing of the previous preview remains when the car applies its tuning.
        foreach (var item in type.items)
        {
            item.isOpen = false;
            foreach (var part in item.partObjects) part?.SetActive(false);
        }
        type.items[i].isOpen = true;
        car.SetTuning();

        RefreshBuyItemButton(car, type, i);

        if (tuningItemsScroll != null)
            foreach (var row in Rows(tuningItemsScroll))
                row.FindChild("Mask")?.SetActive(row.GetComponent<buttonIndexScript>()?.index == i);
        ShowSpecs();
    }

    /// <summary>The price of the selected item, or "Owned" on a button that cannot be pressed.</summary>
    void RefreshBuyItemButton(carControl car, carControl.tuningType type, int i)
    {
        var button = buyItemButton?.GetComponent<Button>();
        bool owned = IsInstalled(car, type, i);
        SetText(buyItemButton, owned ? OwnedText : Money(type.items[i].price));
        if (button != null) button.Interactable = !owned;
    }

    /// <summary>
    /// Asks the saved state and not isOpen, which is also true for an item that is merely
    /// previewed.
    /// </summary>
    bool IsInstalled(carControl car, carControl.tuningType type, int i) => state.Cars.IsInstalled(car.carName, type.name, i);

    /// <summary>
    /// The index outlives a change of car, and another car may have fewer types, hence the range
    /// check.
    /// </summary>
    carControl.tuningType? OpenType(carControl car) =>
        tuningTypeIndex >= 0 && tuningTypeIndex < car.tuningTypes.Length ? car.tuningTypes[tuningTypeIndex] : null;

    carControl.tuningItem? SelectedItem(carControl car) =>
        OpenType(car) is { } type && tuningItemIndex >= 0 && tuningItemIndex < type.items.Length ? type.items[tuningItemIndex] : null;

    public void OnBuyItemClick()
    {
        var car = CurrentCar;
        if (car == null || OpenType(car) is not { } type || SelectedItem(car) is not { } item) return;
        if (IsInstalled(car, type, tuningItemIndex)) return;
        // The shop index follows every car shown, whereas currentVehicleIndex changes only while
        // the main garage panel is open.
        if (RefuseLocked(shopVehicleIndex, "fit parts to it")) return;
        if (item.price > playerMoney)
        {
            notEnough?.SetActive(true);
            return;
        }
        AskToBuy(isCar: false);
    }

    void BuyItem()
    {
        var car = CurrentCar;
        // Everything is checked again because the dialog may be confirmed twice; an item already
        // installed only closes it, without a second charge.
        if (car == null || OpenType(car) is not { } type || SelectedItem(car) is not { } item || IsInstalled(car, type, tuningItemIndex))
        {
            sureBuyMenu?.SetActive(false);
            return;
        }
        int bought = tuningItemIndex;
        Paid(state.Cars.BuyItem(car.carName, type.name, type.items.Length, bought, item.price, item.name, testMoney));
        sureBuyMenu?.SetActive(false);
        // The result of the payment is not needed here: the button reads the saved state again, so
        // it shows "Owned" after a purchase and the price after a refusal.
        RefreshBuyItemButton(car, type, bought);
    }

    public void OnTuningItemBackClick()
    {
        mainGarageMenu?.SetActive(true);
        tuningTypesMenu?.SetActive(true);
        tuningItemsMenu?.SetActive(false);
        ShowTuningBars(false);
        if (CurrentCar is { } car)
        {
            // Drops a preview that was not bought; the bars are redrawn only after this, from the
            // reloaded values.
            car.ResetTuning();
            car.LoadTuningParametrs();
            car.SetTuning();
        }
        currentTarget = Pivot(0);
        if (Orbit != null) Orbit.Enabled = true;
        ShowSpecs();
    }

    DragToOrbit? Orbit => mainCamera?.GetComponent<DragToOrbit>();

    void ShowTuningBars(bool visible)
    {
        for (int e = 0; e < 2 && e < specItems.Count; e++) specItems[e].progressTuning?.SceneObject.SetActive(visible);
    }

    /// <summary>Redraws the engine and brake bars for the shown car and the selected item.</summary>
    public void ShowSpecs()
    {
        var car = CurrentCar;
        if (car == null) return;
        var item = SelectedItem(car);
        // The boost multiplies the base torque, not the current one, so boosts do not pile up:
        // base 1000, now 1100 and boost 1.2 preview 1200, not 1320.
        if (specItems.Count > 0) DrawBar(specItems[0], car.l_maxEngineTorque, WithItem(car._maxEngineTorque, item?.powerBoost, car.l_maxEngineTorque));
        if (specItems.Count > 1) DrawBar(specItems[1], car.l_brakeTorque, WithItem(car._brakeTorque, item?.brakeBoost, car.l_brakeTorque));
    }

    // An item that does not touch a value (boost 0 or less), or no item at all, previews the value as it stands.
    static float WithItem(float baseValue, float? boost, float now) => boost is > 0f and float b ? baseValue * b : now;

    /// <summary>
    /// Fills are fractions of the bar's maximum: with maximum 2000, 1100 now and 1200 with the item
    /// fill 0.55 and 0.6. The number shown is the current value, never the preview.
    /// </summary>
    static void DrawBar(specItem bar, float now, float withItem)
    {
        float max = bar.maxValue;
        if (bar.progress != null) bar.progress.FillAmount = now / max;
        if (bar.progressTuning != null) bar.progressTuning.FillAmount = withItem / max;
        if (bar.value != null) bar.value.Text = MathUtil.RoundToInt(now).ToString(CultureInfo.InvariantCulture);
    }
}
