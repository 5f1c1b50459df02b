using Dentwave.Engine.Storage;
using Dentwave.Game.Data;

namespace Dentwave.Game.State;

public enum Purchase
{
    Bought,
    /// <summary>The price is more than the money; nothing changed.</summary>
    NotEnoughMoney,
    /// <summary>The profile could not be written; nothing was charged or recorded.</summary>
    NotSaved,
}

/// <summary>
/// The player's money, and the only code that writes "playerMoney". Every change reads the stored value and
/// writes the new one in a single transaction, so two writers (a race reward, a purchase) never undo each other:
/// the scenes hand over amounts to add or take, never totals computed from a copy read earlier.
/// </summary>
/// <remarks>Money never wraps: credits stop at <see cref="int.MaxValue"/>, and a purchase never leaves it below 0.</remarks>
public sealed class Wallet(ProfileStore profile)
{
    /// <summary>The stored money; a damaged negative value reads as 0.</summary>
    public int Money => Math.Max(0, profile.GetInt(ProfileKeys.PlayerMoney));

    /// <summary>Writes the key with 0 when the profile has none yet, then reads it.</summary>
    public int Ensure() => Math.Max(0, profile.EnsureInt(ProfileKeys.PlayerMoney, 0));

    /// <summary>Raised after a change could not be saved, with what was lost.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Raised after money was added and saved, with the amount (screens showing the money follow it).</summary>
    public event Action<int>? Credited;

    /// <summary>Adds <paramref name="amount"/> (0 or more; capped at the largest amount). False when it could not be saved.</summary>
    public bool Credit(int amount, string what = "money earned")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        bool saved = profile.InTransaction(() => profile.SetInt(ProfileKeys.PlayerMoney, Add(Money, amount)));
        if (!saved) SaveFailed?.Invoke($"{what} (${amount})");
        else Credited?.Invoke(amount);
        return saved;
    }

    /// <summary>
    /// Takes <paramref name="price"/> and runs <paramref name="record"/> (the keys of what was bought) in the same
    /// transaction: either both are stored or neither. <paramref name="topUp"/> is added first, in the same
    /// transaction (money the garage shows on top of the stored money, for testing).
    /// </summary>
    public Purchase Buy(int price, Action record, string what, int topUp = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        ArgumentOutOfRangeException.ThrowIfNegative(topUp);
        var result = Purchase.Bought;
        bool saved = profile.InTransaction(() =>
        {
            int available = Add(Money, topUp);
            if (price > available) { result = Purchase.NotEnoughMoney; return; }
            profile.SetInt(ProfileKeys.PlayerMoney, available - price);
            record();
        });
        if (!saved)
        {
            SaveFailed?.Invoke($"the purchase of {what}");
            return Purchase.NotSaved;
        }
        return result;
    }

    static int Add(int money, int amount) => (int)Math.Min((long)money + amount, int.MaxValue);
}
