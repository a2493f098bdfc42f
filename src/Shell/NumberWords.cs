namespace KitLens.Shell;

/// <summary>The verification pad's spelled-out digits.</summary>
internal static class NumberWords
{
    private static readonly string[] _words = ["ZERO", "ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE"];

    /// <summary>The upper-case English word of a digit 0 to 9; the empty string for any other number.</summary>
    public static string Of(int digit) => digit is >= 0 and <= 9 ? _words[digit] : string.Empty;

    /// <summary>The challenge line for three digits: "THREE , ZERO , SEVEN".</summary>
    public static string Challenge(int first, int second, int third) => $"{Of(first)} , {Of(second)} , {Of(third)}";

    /// <summary>The answer the pad expects for three digits: their decimal texts joined, leading zeros kept.</summary>
    public static string Answer(int first, int second, int third) => $"{first}{second}{third}";
}
