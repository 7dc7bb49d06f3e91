namespace Cardfall.Drawing;

internal static class StableOrder
{
    /// <summary>Insertion sort that keeps equal items in their order; the lists are a handful long and nearly sorted.</summary>
    public static void Sort<T>(List<T> list, Func<T, T, bool> after)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i;
            while (j > 0 && after(list[j - 1], item))
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = item;
        }
    }
}
