using System.Globalization;

/// <summary>How delivery earnings are written: "R$ " and the amount to two decimals (halves to even), "," as the separator.</summary>
public static class Earnings
{
    public static string Format(float amount)
    {
        string number;
        if (float.IsFinite(amount) && MathF.Abs(amount) < 1e15f)
        {
            // Through decimal the float's shortest decimal text is what rounds (123.456 → 123.46, 0.125 → 0.12).
            var rounded = Math.Round((decimal)amount, 2, MidpointRounding.ToEven);
            number = rounded.ToString("0.##", CultureInfo.InvariantCulture);
        }
        else
        {
            number = Math.Round((double)amount, 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture);
        }
        if (number == "-0") number = "0";
        return "R$ " + number.Replace('.', ',');
    }
}
