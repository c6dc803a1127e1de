namespace SpectraCam.Foundation;

/// <summary>
/// Picks elements of a collection at random so that the same element does not come twice in a row and recently
/// picked ones are less likely. Each element carries a weight; a pick draws by weight, then moves the picked
/// element's whole weight evenly onto all the others. The total weight stays the element count at construction.
/// The collection may grow or shrink between picks; the weights follow it. Not synchronized.
/// </summary>
public class PseudoRandom<T, U> where T : IEnumerable<U>
{
    private const string EMPTY_MESSAGE = "PseudoRandom cannot be used on the EMPTY collection.";

    private float[] p;
    private readonly float pSum;
    private readonly T source;
    private int m_count;

    /// <summary>Draws a float in [0, 1], both ends included; the engine's random numbers unless a test replaces them.</summary>
    private readonly Func<float> draw;

    public PseudoRandom(T source) : this(source, () => SpectraCam.Engine.Random.value) { }

    internal PseudoRandom(T source, Func<float> draw)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.source = source;
        this.draw = draw;
        Count = source.Count();
        p = new float[Count];
        Array.Fill(p, 1f);
        pSum = Count;
    }

    /// <summary>A fresh pick: an index into the collection's current content. Each read changes the weights.</summary>
    public int NextIndex
    {
        get
        {
            int now = source.Count();
            if (now != Count)
            {
                int old = Count;
                Count = now;
                UpdateCount(old);
            }
            float r = draw() * pSum;
            int result = Count - 1;
            float running = 0f;
            for (int i = 0; i < Count; i++)
            {
                if (r < running + p[i]) { result = i; break; }
                running += p[i];
            }
            Rebalance(result);
            return result;
        }
    }

    /// <summary>The element at a freshly picked index.</summary>
    public U NextElement
    {
        get
        {
            var items = source.ToList();
            return items[NextIndex];
        }
    }

    private int Count
    {
        get => m_count;
        set
        {
            if (value <= 0) throw new InvalidOperationException(EMPTY_MESSAGE);
            m_count = value;
        }
    }

    // The collection went from `old` entries to Count: new entries get 1/m each, paid for equally by the old ones;
    // dropped entries share their weight equally over the kept ones.
    private void UpdateCount(int old)
    {
        int m = Count, n = old;
        var next = new float[m];
        if (m > n)
        {
            float give = (float)(m - n) / m / n;
            for (int i = 0; i < n; i++) next[i] = p[i] - give;
            for (int i = n; i < m; i++) next[i] = 1f / m;
        }
        else
        {
            float dropped = 0f;
            for (int i = m; i < n; i++) dropped += p[i];
            for (int i = 0; i < m; i++) next[i] = p[i] + dropped / m;
        }
        p = next;
        RemoveNegatives();
    }

    // Weights below zero become zero; what they lacked is taken in equal parts from the positive ones.
    private void RemoveNegatives()
    {
        float deficit = 0f;
        for (int i = 0; i < Count; i++)
        {
            if (p[i] < 0f) { deficit -= p[i]; p[i] = 0f; }
        }
        if (deficit == 0f) return;
        int positive = 0;
        for (int i = 0; i < Count; i++) if (p[i] > 0f) positive++;
        if (positive == 0) return;
        float share = deficit / positive;
        bool again = false;
        for (int i = 0; i < Count; i++)
        {
            if (p[i] > 0f)
            {
                p[i] -= share;
                if (p[i] < 0f) again = true;
            }
        }
        if (again) RemoveNegatives();
    }

    private void Rebalance(int lastResult)
    {
        float share = p[lastResult] / (Count - 1);
        p[lastResult] = 0f;
        for (int i = 0; i < Count; i++) if (i != lastResult) p[i] += share;
    }

    internal IReadOnlyList<float> Weights => p;
    internal float WeightSum => pSum;
}
