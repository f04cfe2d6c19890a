/*
 * Guards an architecture rule by reading the source text: the C# files under src are searched for
 * direct writes to the coin or token balance. The search starts from the repository root, which is
 * found by walking up from the test binaries. A table of sample lines checks the pattern itself,
 * so that a pattern which matches nothing cannot make the scan pass silently.
 */
using System.Text.RegularExpressions;

namespace Velorin.Game.Tests.Garage;

/// <summary>The wallet is the only code that writes the coin and token balances.</summary>
public partial class WalletRuleTests
{
    // A store write (int, float, text, delete) whose key is the coin or token balance, by constant or by text.
    [GeneratedRegex(@"\b(SetInt|SetFloat|SetString|SetBool|DeleteKey)\s*\(\s*(ProfileKeys\.(Currency|Token)\b|""(Currency|Token)"")")]
    private static partial Regex RawBalanceWrite();

    static string RepositoryRoot()
    {
        // Climbs from the output folder until a folder holds the solution file. Parent is null at
        // the drive root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velorin.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_game_source_writes_coins_or_tokens_outside_the_wallet()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj may hold generated C# files, which are not hand-written game
            // source.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            if (Path.GetFileName(file) == "Wallet.cs") continue;
            var lines = File.ReadAllLines(file);
            // Lines are matched one at a time, so each offender can be reported with its path and
            // a line number counted from 1.
            for (int i = 0; i < lines.Length; i++)
                if (RawBalanceWrite().IsMatch(lines[i]))
                    offenders.Add($"{Path.GetRelativePath(src, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(offenders.Count == 0, "Write coins and tokens through Wallet:\n" + string.Join("\n", offenders));
    }

    /// <summary>
    /// The third row has spaces inside the parentheses, which the pattern allows. GetInt is not
    /// among the listed calls, and TotalCombo is not one of the two balance keys, so the last two
    /// rows pass.
    /// </summary>
    [Theory]
    [InlineData("ProfileStore.SetInt(ProfileKeys.Currency, 5);", true)]
    [InlineData("PlayerPref.SetInt(\"Token\", t + 1);", true)]
    [InlineData("store.SetInt( ProfileKeys.Token , 1)", true)]
    [InlineData("ProfileStore.GetInt(ProfileKeys.Currency);", false)]
    [InlineData("ProfileStore.SetInt(ProfileKeys.TotalCombo, 1);", false)]
    public void The_rule_sees_raw_writes_and_lets_reads_through(string line, bool banned) =>
        Assert.Equal(banned, RawBalanceWrite().IsMatch(line));
}
