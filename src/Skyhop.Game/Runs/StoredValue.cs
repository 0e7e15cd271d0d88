namespace Skyhop.Game;

/// <summary>One stored setting a run started from: a whole number or a float under its key.</summary>
public readonly record struct StoredValue(string Key, bool IsFloat, int Int, float Float)
{
    public static StoredValue Of(string key, object value) =>
        value is float f ? new StoredValue(key, true, 0, f) : new StoredValue(key, false, (int)value, 0);

    public void Put(Skyhop.Engine.Settings settings)
    {
        if (IsFloat) settings.SetFloat(Key, Float);
        else settings.SetInt(Key, Int);
    }
}
