namespace Stackfire.Desktop.Drawing;

/// <summary>Something kept within a <see cref="ByteBudget"/>: its size and the last frame it was used in.</summary>
public class BudgetItem
{
    public long Bytes;
    public long LastUsed;
}

/// <summary>Keeps items within a byte budget: past it, those used least recently go first, but never one used in
/// the frame just ended (a frame draws what it needs, whatever the budget).</summary>
public sealed class ByteBudget(long budget)
{
    private readonly List<BudgetItem> items = new();
    private static readonly Comparison<BudgetItem> OldestFirst = static (a, b) => a.LastUsed.CompareTo(b.LastUsed);

    public long Budget { get; set; } = budget;
    public long Bytes { get; private set; }
    public int Count => items.Count;

    public void Add(BudgetItem item)
    {
        items.Add(item);
        Bytes += item.Bytes;
    }

    /// <summary>Past the budget, removes the least recently used items (not used in <paramref name="frame"/>) and
    /// hands each to <paramref name="drop"/>, until the rest fit.</summary>
    public void Trim(long frame, Action<BudgetItem> drop)
    {
        if (Bytes <= Budget) return;
        items.Sort(OldestFirst);
        var kept = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (Bytes > Budget && item.LastUsed < frame)
            {
                Bytes -= item.Bytes;
                drop(item);
            }
            else items[kept++] = item;
        }
        items.RemoveRange(kept, items.Count - kept);
    }
}
