using System.Globalization;

/// <summary>
/// The player's money: one float in reais under "Money". Every change reads the stored value,
/// changes it and writes it back at once; nothing keeps a copy.
/// </summary>
public static class Money
{
    public const string Key = "Money";

    /// <summary>The stored money (0 when absent).</summary>
    public static float Current => PrefsStore.GetFloat(Key, 0f);

    /// <summary>Adds (or with a negative amount takes away) money; returns the new total.</summary>
    public static float Add(float amount)
    {
        float total = PrefsStore.GetFloat(Key, 0f) + amount;
        PrefsStore.SetFloat(Key, total);
        return total;
    }

    /// <summary>Money as the player reads it: "R$ " and two decimals in the current culture, no digit groups.</summary>
    public static string Format(float amount) => "R$ " + amount.ToString("0.00", CultureInfo.CurrentCulture);

    /// <summary>A bike's price: "R$ " and the whole amount with the current culture's digit groups, at least three digits.</summary>
    public static string Price(float cost) => "R$ " + cost.ToString("0,00", CultureInfo.CurrentCulture);
}
