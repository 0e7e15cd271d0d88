using System.Globalization;

namespace Skyhop.Desktop;

/// <summary>A stored setting's value: a whole number or a float, kept apart so the report shows which.</summary>
public readonly record struct StoredNumber
{
    public bool IsFloat { get; }
    public int IntValue { get; }
    public float FloatValue { get; }

    StoredNumber(bool isFloat, int i, float f) { IsFloat = isFloat; IntValue = i; FloatValue = f; }

    public static StoredNumber Int(int value) => new(false, value, 0);
    public static StoredNumber Float(float value) => new(true, 0, value);

    public static implicit operator StoredNumber(int value) => Int(value);
    public static implicit operator StoredNumber(float value) => Float(value);

    public override string ToString() =>
        IsFloat ? FloatValue.ToString("R", CultureInfo.InvariantCulture) : IntValue.ToString(CultureInfo.InvariantCulture);
}
