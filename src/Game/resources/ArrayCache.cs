namespace Game;

/// <summary>
/// A few spare arrays for code that keeps needing temporary buffers of the same lengths. Thread-safe: the game
/// socket's workers take and give back buffers while the main thread does.
/// </summary>
public sealed class ArrayCache<T>
{
    private readonly List<T[]?> m_Caches;
    private readonly int m_MaxCount;
    private int m_RemoveIndex;
    private readonly object _lock = new();

    public ArrayCache(int maxCount)
    {
        if (maxCount < 1) throw new ArgumentOutOfRangeException(nameof(maxCount), "a cache needs at least one slot");
        m_MaxCount = maxCount;
        m_Caches = new List<T[]?>(maxCount);
        for (int i = 0; i < maxCount; i++) m_Caches.Add(null);
    }

    /// <summary>A spare array of exactly this length, or a new one.</summary>
    public T[] ApplyCache(int length)
    {
        lock (_lock)
        {
            for (int i = 0; i < m_MaxCount; i++)
            {
                var a = m_Caches[i];
                if (a != null && a.Length == length)
                {
                    m_Caches[i] = null;
                    return a;
                }
            }
        }
        return new T[length];
    }

    /// <summary>A spare array of the length rounded up to a multiple of <paramref name="step"/>.</summary>
    public T[] ApplyFitCache(int length, int step) => ApplyCache(GetCacheArrayLen(length, step));

    /// <summary>The length rounded up to a multiple of the step.</summary>
    public static int GetCacheArrayLen(int length, int step) => step <= 0 ? length : (length + step - 1) / step * step;

    /// <summary>Keeps the array in the first empty slot; when all are full it replaces the oldest overwrite position.</summary>
    public void ReleaseCache(T[]? array)
    {
        if (array == null) return;
        lock (_lock)
        {
            for (int i = 0; i < m_MaxCount; i++)
            {
                if (m_Caches[i] == null)
                {
                    m_Caches[i] = array;
                    return;
                }
            }
            m_Caches[m_RemoveIndex] = array;
            m_RemoveIndex = (m_RemoveIndex + 1) % m_MaxCount;
        }
    }

    /// <summary>How many slots hold an array.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                int n = 0;
                foreach (var a in m_Caches) if (a != null) n++;
                return n;
            }
        }
    }
}
