using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// The player's coins ("Currency") and tokens ("Token"): the only code that writes them. Sums saturate at
/// <see cref="int.MaxValue"/>, a balance is never negative, and a spend is checked and written together with what it
/// buys (<see cref="TryBuy(long, long, string, Action)"/>), so the frame's single store transaction holds both or neither. Main thread.
/// </summary>
public static class Wallet
{
    /// <summary>The coin balance; a negative stored value reads as 0.</summary>
    public static int Coins => Read(ProfileKeys.Currency);

    /// <summary>The token balance; a negative stored value reads as 0.</summary>
    public static int Tokens => Read(ProfileKeys.Token);

    /// <summary>Adds coins, saturating at <see cref="int.MaxValue"/>; a negative amount is refused (logged). Returns the new balance.</summary>
    public static int EarnCoins(long amount, string reason) => Earn(ProfileKeys.Currency, "coins", amount, reason);

    /// <summary>Adds tokens, saturating at <see cref="int.MaxValue"/>; a negative amount is refused (logged). Returns the new balance.</summary>
    public static int EarnTokens(long amount, string reason) => Earn(ProfileKeys.Token, "tokens", amount, reason);

    /// <summary>Takes coins when the balance covers them; false, with nothing changed, when short or the amount is negative.</summary>
    public static bool TrySpendCoins(long amount, string reason) => Spend(ProfileKeys.Currency, "coins", amount, reason);

    /// <summary>Takes tokens when the balance covers them; false, with nothing changed, when short or the amount is negative.</summary>
    public static bool TrySpendTokens(long amount, string reason) => Spend(ProfileKeys.Token, "tokens", amount, reason);

    /// <summary>Whether the balance covers <paramref name="amount"/> (a negative amount never does).</summary>
    public static bool CanAffordCoins(long amount) => amount >= 0 && Coins >= amount;

    /// <summary>Whether the token balance covers <paramref name="amount"/>.</summary>
    public static bool CanAffordTokens(long amount) => amount >= 0 && Tokens >= amount;

    /// <summary>
    /// Spends <paramref name="coins"/> and <paramref name="tokens"/> and runs <paramref name="grant"/> in the same call,
    /// so the payment and what it buys are written in one frame; false, with nothing changed and
    /// <paramref name="grant"/> not run, when either balance is short.
    /// </summary>
    public static bool TryBuy(long coins, long tokens, string reason, Action grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        if (coins < 0 || tokens < 0)
        {
            Log.Warning($"Wallet: refused a purchase with a negative price ({coins} coins, {tokens} tokens) for {reason}.");
            return false;
        }
        if (Coins < coins || Tokens < tokens) return false;
        if (coins > 0) Write(ProfileKeys.Currency, Coins - (int)coins);
        if (tokens > 0) Write(ProfileKeys.Token, Tokens - (int)tokens);
        grant();
        Log.Info($"Wallet: spent {coins} coins and {tokens} tokens on {reason}; balance {Coins} coins, {Tokens} tokens.");
        return true;
    }

    /// <summary>Coins-only form of <see cref="TryBuy(long, long, string, Action)"/>.</summary>
    public static bool TryBuy(long coins, string reason, Action grant) => TryBuy(coins, 0, reason, grant);

    /// <summary>
    /// Sets the coin balance outright (the test-coin setting, the first-launch gift); a negative value is refused.
    /// </summary>
    public static void SetCoins(long value, string reason) => Set(ProfileKeys.Currency, "coins", value, reason);

    /// <summary>Sets the token balance outright (the first-launch gift); a negative value is refused.</summary>
    public static void SetTokens(long value, string reason) => Set(ProfileKeys.Token, "tokens", value, reason);

    /// <summary><paramref name="a"/> + <paramref name="b"/> for non-negative values, held at <see cref="int.MaxValue"/>.</summary>
    public static int SaturatingAdd(long a, long b)
    {
        long sum = Math.Max(0L, a) + Math.Max(0L, b);
        return sum >= int.MaxValue || sum < 0 ? int.MaxValue : (int)sum;
    }

    // Each engine warns once per balance.
    sealed class Warned { public bool Coins, Tokens; }

    static int Read(string key)
    {
        int v = ProfileStore.GetInt(key, 0);
        if (v >= 0) return v;
        var w = Velorin.Platform.Engine.GameEngine.Current.Local<Warned>();
        ref bool warned = ref key == ProfileKeys.Currency ? ref w.Coins : ref w.Tokens;
        if (!warned)
        {
            warned = true;
            Log.Warning($"Wallet: \"{key}\" holds {v}; a balance is never below 0, so it reads as 0 until the next earn or spend writes it.");
        }
        return 0;
    }

    static void Write(string key, int value) => ProfileStore.SetInt(key, value);

    static int Earn(string key, string unit, long amount, string reason)
    {
        int balance = Read(key);
        if (amount < 0)
        {
            Log.Warning($"Wallet: refused to earn a negative {amount} {unit} for {reason}; balance stays {balance}.");
            return balance;
        }
        if (amount == 0) return balance;
        int next = SaturatingAdd(balance, amount);
        if (next == int.MaxValue && (long)balance + amount > int.MaxValue)
            Log.Warning($"Wallet: {unit} balance held at {int.MaxValue} ({amount} earned for {reason}).");
        Write(key, next);
        Log.Info($"Wallet: earned {amount} {unit} for {reason}; balance {next}.");
        return next;
    }

    static bool Spend(string key, string unit, long amount, string reason)
    {
        if (amount < 0)
        {
            Log.Warning($"Wallet: refused to spend a negative {amount} {unit} for {reason}.");
            return false;
        }
        int balance = Read(key);
        if (balance < amount) return false;
        if (amount == 0) return true;
        Write(key, balance - (int)amount);
        Log.Info($"Wallet: spent {amount} {unit} on {reason}; balance {balance - amount}.");
        return true;
    }

    static void Set(string key, string unit, long value, string reason)
    {
        if (value < 0)
        {
            Log.Warning($"Wallet: refused to set {unit} to a negative {value} for {reason}.");
            return;
        }
        int v = value > int.MaxValue ? int.MaxValue : (int)value;
        Write(key, v);
        Log.Info($"Wallet: {unit} set to {v} for {reason}.");
    }
}
