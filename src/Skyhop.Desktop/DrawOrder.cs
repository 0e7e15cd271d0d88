namespace Skyhop.Desktop;

internal static class DrawOrder
{
    /// <summary>Insertion sort by drawing order: stable (equal orders keep gathering order), and the lists are short.</summary>
    public static void SortByOrder<T>(T[] items, int count, Func<T, int> order)
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int key = order(item);
            int j = i - 1;
            while (j >= 0 && order(items[j]) > key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }
}
