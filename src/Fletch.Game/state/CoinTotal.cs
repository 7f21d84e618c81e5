using Fletch.Platform;

namespace Fletch.Game;

/// <summary>
/// Adding to the stored coin total (its key lives in <see cref="GlobalValue.totalScore"/>). The
/// total runs from 0 upward and stops at the int's maximum rather than wrapping round to a debt.
/// </summary>
public static class CoinTotal
{
    /// <summary>Adds <paramref name="n"/> coins, saturating; the coins actually added count as paid.</summary>
    public static void Add(StoredSettings settings, int n)
    {
        int before = settings.GetInt(GlobalValue.totalScore);
        int after = (int)Math.Clamp((long)before + n, 0, int.MaxValue);
        settings.SetInt(GlobalValue.totalScore, after);
        GameFigures.CoinsPaid += after - before;
    }
}
