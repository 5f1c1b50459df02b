using Dentwave.Engine.Storage;
using Dentwave.Game.Data;

namespace Dentwave.Game.State;

/// <summary>
/// Which cars the player owns and which tuning item each car has installed, as the profile keeps them
/// ("car{N}open", "{carName}{typeName}{i}isOpen"). Purchases go through the wallet, so the money and the
/// ownership are stored together.
/// </summary>
public sealed class PlayerCars(ProfileStore profile, Wallet wallet)
{
    /// <summary>Car 0 is always in the garage; the others once bought.</summary>
    public bool IsOwned(int carIndex) => carIndex == 0 || (carIndex > 0 && profile.GetInt(ProfileKeys.CarOpen(carIndex)) != 0);

    /// <summary>Reads every car's ownership, writing "not owned" for cars the profile has never seen (one commit).</summary>
    public bool[] EnsureOwnership(int carCount)
    {
        var owned = new bool[carCount];
        if (carCount > 0) owned[0] = true;
        profile.InTransaction(() =>
        {
            for (int i = 1; i < carCount; i++) owned[i] = profile.EnsureInt(ProfileKeys.CarOpen(i), 0) != 0;
        });
        return owned;
    }

    public Purchase BuyCar(int carIndex, int price, string carName, int topUp = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(carIndex, 1);
        return wallet.Buy(price, () => profile.SetInt(ProfileKeys.CarOpen(carIndex), 1), carName, topUp);
    }

    public bool IsInstalled(string carName, string typeName, int item) =>
        profile.GetInt(ProfileKeys.TuningItemOpen(carName, typeName, item)) != 0;

    /// <summary>Which items of a type are installed, writing the new-car default (item 0) for keys never written.</summary>
    public bool[] EnsureInstalled(string carName, string typeName, int itemCount)
    {
        var installed = new bool[itemCount];
        for (int j = 0; j < itemCount; j++)
            installed[j] = profile.EnsureInt(ProfileKeys.TuningItemOpen(carName, typeName, j), ProfileDefaults.TuningItemOpen(j)) != 0;
        return installed;
    }

    /// <summary>Installs item <paramref name="item"/> in place of every other item of its type, and pays for it.</summary>
    public Purchase BuyItem(string carName, string typeName, int itemCount, int item, int price, string itemName, int topUp = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(item);
        return wallet.Buy(price, () =>
        {
            for (int j = 0; j < itemCount; j++) profile.SetInt(ProfileKeys.TuningItemOpen(carName, typeName, j), 0);
            profile.SetInt(ProfileKeys.TuningItemOpen(carName, typeName, item), 1);
        }, itemName, topUp);
    }

    /// <summary>Runs <paramref name="write"/> as one commit (a car's first spawn writes a key per item).</summary>
    public void InOneCommit(Action write) => profile.InTransaction(write);
}
