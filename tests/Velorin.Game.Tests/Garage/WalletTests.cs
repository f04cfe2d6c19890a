/*
 * Checks the arithmetic and refusals of the wallet against a real preference store in a temporary
 * folder. Starting balances are written straight to the store, the wallet is called, and the
 * result is read back from the store or the wallet. Coins and tokens run through the same rows
 * where both have the same rule. The purchase test also watches the pending writes, because
 * payment and goods must be saved together.
 */
using Velorin.Game.Garage;

namespace Velorin.Game.Tests.Garage;

public sealed class WalletTests : IDisposable
{
    readonly ProfileScope _p = new();
    public void Dispose() => _p.Dispose();

    /// <summary>
    /// In the second row 2,147,483,600 + 154 is 107 above int.MaxValue, so the result stops there.
    /// The third row would overflow even a long if the two were simply added.
    /// </summary>
    [Theory]
    [InlineData(3500, 154, 3654)]
    [InlineData(2_147_483_600, 154, int.MaxValue)]   // saturates instead of wrapping
    [InlineData(int.MaxValue, long.MaxValue, int.MaxValue)]
    [InlineData(-500, 100, 100)]                      // a negative stored balance reads as 0
    [InlineData(3500, 0, 3500)]
    public void Earning_saturates_and_never_wraps(int stored, long amount, int expected)
    {
        _p.Store.SetInt("Currency", stored);
        _p.Store.SetInt("Token", stored);
        Assert.Equal(expected, Wallet.EarnCoins(amount, "test"));
        Assert.Equal(expected, Wallet.EarnTokens(amount, "test"));
        Assert.Equal(expected, _p.Store.GetInt("Currency"));
        Assert.Equal(expected, _p.Store.GetInt("Token"));
    }

    [Fact]
    public void A_negative_earning_is_refused_with_a_log_line()
    {
        _p.Store.SetInt("Currency", 3500);
        // A refused earning returns the unchanged balance, and the reason passed in has to appear
        // in the log entry.
        Assert.Equal(3500, Wallet.EarnCoins(-1000, "bad multiplier"));
        Assert.Equal(3500, _p.Store.GetInt("Currency"));
        Assert.Contains(_p.Log.Entries, e => e.Message.Contains("negative") && e.Message.Contains("bad multiplier"));
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0, while one coin more is refused. A
    /// negative price is refused too, as it would otherwise add money; a price of 0 succeeds even
    /// with an empty balance.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, -5, false, 100)]
    [InlineData(0, 0, true, 0)]
    public void Spending_is_checked(int stored, long price, bool ok, int after)
    {
        _p.Store.SetInt("Currency", stored);
        _p.Store.SetInt("Token", stored);
        Assert.Equal(ok, Wallet.TrySpendCoins(price, "test"));
        Assert.Equal(ok, Wallet.TrySpendTokens(price, "test"));
        Assert.Equal(after, Wallet.Coins);
        Assert.Equal(after, Wallet.Tokens);
    }

    [Fact]
    public void A_purchase_pays_and_grants_in_the_same_flush_or_not_at_all()
    {
        _p.Store.SetInt("Currency", 1000);
        // Flushing empties the queue, so the pending count of 0 below proves that the refused
        // purchase queued nothing.
        _p.Store.Flush();
        Assert.False(Wallet.TryBuy(1001, "car", () => _p.Store.SetInt("car", 1)));
        Assert.False(_p.Store.HasKey("car"));
        Assert.Equal(0, _p.Store.PendingWrites);

        Assert.True(Wallet.TryBuy(400, "car", () => _p.Store.SetInt("car", 1)));
        // The two writes are the new balance, 1000 - 400 = 600, and the car key. Reopening the
        // file then shows that both were saved.
        Assert.Equal(2, _p.Store.PendingWrites);   // both in this frame's one transaction
        _p.Reopen();
        Assert.Equal(600, _p.Store.GetInt("Currency"));
        Assert.Equal(1, _p.Store.GetInt("car"));
    }
}
