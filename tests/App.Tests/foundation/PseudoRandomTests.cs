/*
 * Checks a weighted picker that avoids repeating itself. Weights start at 1 each; a pick hands the
 * picked weight to the others in equal parts, so that index drops to 0. When the collection
 * changes size, the next pick first adapts the weights and keeps their total at the first count.
 * Picker injects the draws, so tests can set a pick exactly and compare the weights after it.
 */
using SpectraCam.Foundation;

namespace SpectraCam.App.Tests.Foundation;

public class PseudoRandomTests
{
    private const string EMPTY = "PseudoRandom cannot be used on the EMPTY collection.";

    /// <summary>A picker whose draws (fractions of the total weight, 0..1) come from the queue, then from a seeded sequence.</summary>
    private static PseudoRandom<List<string>, string> Picker(List<string> items, params float[] draws)
    {
        var queue = new Queue<float>(draws);
        // The fixed seed makes tests without queued draws repeat the same picks on each run.
        var seeded = new System.Random(7);
        return new PseudoRandom<List<string>, string>(items, () => queue.Count > 0 ? queue.Dequeue() : (float)seeded.NextDouble());
    }

    private static List<string> Items(int n) => Enumerable.Range(0, n).Select(i => "e" + i).ToList();

    private static void AssertWeights(IReadOnlyList<float> actual, params float[] expected)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 4);
    }

    /// <summary>
    /// A draw is scaled by the total weight of 3: 0.33 gives 0.99, inside the first weight, and
    /// 0.34 gives 1.02, inside the second. A draw of 1 lands on the total itself and falls back to
    /// the last index.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.33f, 0)]
    [InlineData(0.34f, 1)]
    [InlineData(0.66f, 1)]
    [InlineData(0.67f, 2)]
    [InlineData(1f, 2)]
    public void A_first_pick_of_three_gives_each_a_third_of_the_range(float draw, int index) =>
        Assert.Equal(index, Picker(Items(3), draw).NextIndex);

    [Fact]
    public void The_picked_weight_is_shared_over_the_others_so_it_cannot_come_next()
    {
        var picker = Picker(Items(3), 0f, 0f);
        Assert.Equal(0, picker.NextIndex);
        // The weight 1 of index 0 goes half to each other element, giving 1.5 twice. The next pick
        // splits 1.5 into 0.75 each.
        AssertWeights(picker.Weights, 0f, 1.5f, 1.5f);
        Assert.Equal(1, picker.NextIndex);      // a draw of 0 skips the empty weight
        AssertWeights(picker.Weights, 0.75f, 0f, 2.25f);
    }

    [Fact]
    public void Two_elements_alternate_except_for_a_draw_of_exactly_the_total()
    {
        var picker = Picker(Items(2));
        int last = picker.NextIndex;
        // After a pick one weight is 0 and the other holds the full 2, so a draw below the total
        // can only hit the other element.
        for (int i = 0; i < 200; i++)
        {
            int next = picker.NextIndex;
            Assert.NotEqual(last, next);
            last = next;
        }

        // The first draw of 1 picks index 1 and leaves the weights 2 and 0. The second reaches 2
        // again, which lies past the first weight, so the last index is taken despite its weight
        // of 0.
        var edge = Picker(Items(2), 1f, 1f);
        Assert.Equal(1, edge.NextIndex);
        Assert.Equal(1, edge.NextIndex);    // the fall-back to the last index repeats it
    }

    [Fact]
    public void One_element_is_always_picked()
    {
        var picker = Picker(Items(1));
        // There is no other element to take the weight, so the picker has to go on returning index
        // 0.
        for (int i = 0; i < 5; i++) Assert.Equal(0, picker.NextIndex);
    }

    [Fact]
    public void Growing_takes_the_new_weight_from_the_old_ones_and_clears_the_deficit()
    {
        var items = Items(3);
        var picker = Picker(items, 0f, 0f);
        Assert.Equal(0, picker.NextIndex);
        // The picker is not told about the change; it notices the new size at the next pick. The
        // new element gets 0.25, a twelfth from each old weight, which sends index 0 to -1/12.
        // Spreading that over the three positive weights costs each 1/36.
        items.Add("e3");
        Assert.Equal(1, picker.NextIndex);
        // 3 -> 4 gave 0, 1.3889, 1.3889, 0.2222; then the pick of index 1 shared 1.3889 over the other three.
        float moved = 25 / 18f / 3;
        AssertWeights(picker.Weights, moved, 0f, 25 / 18f + moved, 2 / 9f + moved);
        Assert.Equal(3f, picker.Weights.Sum(), 4);
    }

    [Fact]
    public void A_deficit_that_pushes_a_small_weight_below_zero_is_cleared_in_a_further_pass()
    {
        var items = Items(3);
        var picker = Picker(items, 0f, 0f, 0f, 0f, 0f, 0f);
        // Draws of 0 take the first weight above zero. The weights go 0, 1.5, 1.5; then 0.75, 0,
        // 2.25; then 0, 0.375, 2.625; then 0.1875, 0, 2.8125; and end with a small second weight.
        Assert.Equal(new[] { 0, 1, 0, 1, 0 }, Enumerable.Range(0, 5).Select(_ => picker.NextIndex));
        AssertWeights(picker.Weights, 0f, 0.09375f, 2.90625f);
        items.Add("e3");
        // 3 -> 4: -1/12, 0.0104, 2.8229, 0.25; the first pass takes 1/36 from each positive weight, which sends
        // the second below zero; the second pass takes that from the two left: 0, 0, 2.7865, 0.2135.
        Assert.Equal(2, picker.NextIndex);
        float shared = 2.786458f / 3;
        AssertWeights(picker.Weights, shared, shared, 0f, 0.213542f + shared);
    }

    [Fact]
    public void Shrinking_shares_the_dropped_weight_over_the_kept_ones()
    {
        var items = Items(4);
        var picker = Picker(items, 0f, 0f);
        Assert.Equal(0, picker.NextIndex);      // 0, 4/3, 4/3, 4/3
        items.RemoveAt(3);
        // The dropped 4/3 is split in three, so index 0 rises from 0 to 4/9 and can be picked
        // again. Its 4/9 is then shared as 2/9 each, which makes 16/9 into 2.
        Assert.Equal(0, picker.NextIndex);      // after the shrink: 4/9, 16/9, 16/9
        AssertWeights(picker.Weights, 0f, 2f, 2f);
    }

    [Fact]
    public void The_total_weight_stays_the_first_count_through_picks_and_size_changes()
    {
        var items = Items(5);
        var picker = Picker(items);
        var sizes = new System.Random(3);
        for (int step = 0; step < 300; step++)
        {
            if (step % 7 == 0)
            {
                // The upper bound is exclusive, so sizes run from 2 to 8 and pass both below and
                // above the starting count of 5.
                int target = sizes.Next(2, 9);
                while (items.Count < target) items.Add("x");
                while (items.Count > target) items.RemoveAt(items.Count - 1);
            }
            int picked = picker.NextIndex;
            Assert.InRange(picked, 0, items.Count - 1);
            Assert.All(picker.Weights, w => Assert.True(w >= 0f));
            // Three decimals instead of the four used elsewhere, since rounding adds up over 300
            // float updates.
            Assert.Equal(5f, picker.Weights.Sum(), 3);
        }
    }

    [Fact]
    public void NextElement_returns_the_element_at_the_picked_index()
    {
        var picker = Picker(new List<string> { "a", "b", "c" }, 0.9f);
        Assert.Equal("c", picker.NextElement);
    }

    [Fact]
    public void An_empty_collection_is_refused_at_construction_and_at_a_pick_without_touching_the_weights()
    {
        Assert.Equal(EMPTY, Assert.Throws<InvalidOperationException>(() => Picker(new List<string>())).Message);

        var items = Items(2);
        var picker = Picker(items, 0f);
        Assert.Equal(0, picker.NextIndex);
        items.Clear();
        Assert.Equal(EMPTY, Assert.Throws<InvalidOperationException>(() => picker.NextIndex).Message);
        // The refused pick leaves the weights of the earlier pick in place, although the
        // collection is now empty.
        AssertWeights(picker.Weights, 0f, 2f);
    }

    [Fact]
    public void The_public_constructor_draws_from_the_engine_random_numbers()
    {
        AppTestHost.Start();
        var picker = new PseudoRandom<string[], string>(new[] { "a", "b", "c" });
        // The draws are not injected here, so the test asks only that 30 picks reach all three
        // indexes, not in which order.
        var seen = Enumerable.Range(0, 30).Select(_ => picker.NextIndex).ToHashSet();
        Assert.Equal(3, seen.Count);
    }
}
