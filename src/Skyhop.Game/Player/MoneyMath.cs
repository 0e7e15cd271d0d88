namespace Skyhop.Game;

/// <summary>
/// Money sums that stop at the limits of a 32-bit integer instead of wrapping: a save holding nearly
/// the largest amount plus one more coin stays the largest amount, never a large debt.
/// </summary>
public static class MoneyMath
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Add(int a, int b, int c) => Clamp((long)a + b + c);

    public static int Subtract(int a, int b) => Clamp((long)a - b);

    static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
