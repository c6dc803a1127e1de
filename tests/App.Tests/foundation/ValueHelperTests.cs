/*
 * Checks small value helpers: packing colours into ints and back, picking vector components, and
 * range and membership tests on comparable values. Most expectations are rows of theory tables;
 * the Counted class adds what a result cannot show, namely how many comparisons a helper made.
 */
using SpectraCam.Foundation;
using static SpectraCam.Foundation.IComparableExtensions;

namespace SpectraCam.App.Tests.Foundation;

public class ValueHelperTests
{
    /// <summary>
    /// Packs four bytes with the top one highest: Bytes(0, 255, 127, 0) is 0x00FF7F00. Arguments
    /// must lie in 0 to 255, or they spill into the neighbouring byte.
    /// </summary>
    private static int Bytes(int top, int r, int g, int b) => (top << 24) | (r << 16) | (g << 8) | b;

    /// <summary>
    /// Worked values: 0.5 * 255 = 127.5 gives 127, and 0.999 * 255 = 254.7 gives 254; 2 is clamped
    /// to 255 and -1 to 0.
    /// </summary>
    public static TheoryData<Color, int> ToIntCases => new()
    {
        // Fractions are cut off, not rounded; alpha is dropped; components are clamped.
        { new Color(1f, 0.5f, 0f, 0.2f), Bytes(0, 255, 127, 0) },
        { new Color(2f, -1f, 1f, 1f), Bytes(0, 255, 0, 255) },
        { new Color(0.999f, 0f, 0f, 1f), Bytes(0, 254, 0, 0) },
        { new Color(1f, 1f, 1f, 1f), 0x00FFFFFF },
    };

    [Theory]
    [MemberData(nameof(ToIntCases))]
    public void ToInt_lays_out_red_green_blue_from_the_high_byte_down(Color col, int expected) =>
        Assert.Equal(expected, col.ToInt());

    [Fact]
    public void FromInt_ignores_the_top_byte_and_the_receiver_and_gives_alpha_1()
    {
        // Neither the top byte 18 nor the receiver's 0.3 and alpha 0 may show in the result.
        var c = new Color(0.3f, 0.3f, 0.3f, 0f).FromInt(Bytes(18, 255, 128, 64));
        Assert.Equal(new Color(1f, 128 / 255f, 64 / 255f, 1f), c);
        // -1 has all bits set, so each colour byte is 255; a negative int is valid input.
        Assert.Equal(Color.white, Color.black.FromInt(-1));
        // ToInt cuts fractions off, so a component that came back slightly under its byte value
        // would return one too low.
        Assert.Equal(0x123456, default(Color).FromInt(0x7F123456).ToInt());
    }

    [Fact]
    public void WithAlpha_keeps_the_colour_and_does_not_clamp() =>
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1.5f), new Color(0.1f, 0.2f, 0.3f, 0.4f).WithAlpha(1.5f));

    /// <summary>
    /// The components within each call differ, so a swapped or wrongly filled one shows up in the
    /// table.
    /// </summary>
    private static readonly Vector2 V2 = new(4, 7);
    private static readonly Vector3 V3 = new(1, 2, 3);
    private static readonly Vector3 R3 = new(7, 8, 9);

    /// <summary>
    /// The method name lists the components that are kept. The rest become 0, the given number, or
    /// the matching component of the given vector: V3.X(R3) keeps 1 and takes 8 and 9 from R3.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> VectorCases => new()
    {
        { "v2.X()", V2.X(), new(4, 0, 0) },
        { "v2.Y()", V2.Y(), new(0, 7, 0) },
        { "v2.X(2)", V2.X(2), new(4, 2, 0) },
        { "v2.Y(2)", V2.Y(2), new(2, 7, 0) },
        { "v2.XY()", V2.XY(), new(4, 7, 0) },
        { "X()", V3.X(), new(1, 0, 0) },
        { "Y()", V3.Y(), new(0, 2, 0) },
        { "Z()", V3.Z(), new(0, 0, 3) },
        { "XY()", V3.XY(), new(1, 2, 0) },
        { "XZ()", V3.XZ(), new(1, 0, 3) },
        { "YZ()", V3.YZ(), new(0, 2, 3) },
        { "X(r)", V3.X(R3), new(1, 8, 9) },
        { "Y(r)", V3.Y(R3), new(7, 2, 9) },
        { "Z(r)", V3.Z(R3), new(7, 8, 3) },
        { "XY(r)", V3.XY(R3), new(1, 2, 9) },
        { "XZ(r)", V3.XZ(R3), new(1, 8, 3) },
        { "YZ(r)", V3.YZ(R3), new(7, 2, 3) },
        { "XY(5)", V3.XY(5), new(1, 2, 5) },
        { "XZ(5)", V3.XZ(5), new(1, 5, 3) },
        { "YZ(5)", V3.YZ(5), new(5, 2, 3) },
        { "XYZ()", V3.XYZ(), new(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void A_vector_keeps_the_named_components_and_fills_the_others(string call, Vector3 actual, Vector3 expected) =>
        Assert.True(expected == actual, $"{call} gave {actual}, expected {expected}");

    [Fact]
    public void Two_component_helpers_return_two_components()
    {
        // The table compares everything as Vector3; here the result is compared as a Vector2.
        Vector2 y = V2.Y(2);
        Assert.Equal(new Vector2(2, 7), y);
    }

    /// <summary>
    /// The borders are not swapped when given in reverse: 7 between 10 and 5 is false even with
    /// both borders included.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 10, CompareMode.ExcludeBorders, false)]
    [InlineData(5, 5, 10, CompareMode.IncludeLeftBorder, true)]
    [InlineData(10, 5, 10, CompareMode.IncludeLeftBorder, false)]
    [InlineData(10, 5, 10, CompareMode.IncludeRightBorder, true)]
    [InlineData(10, 5, 10, CompareMode.IncludeBorders, true)]
    [InlineData(5, 5, 10, CompareMode.IncludeBorders, true)]
    [InlineData(7, 5, 10, CompareMode.ExcludeBorders, true)]
    [InlineData(7, 10, 5, CompareMode.IncludeBorders, false)]
    [InlineData(4, 5, 10, CompareMode.IncludeBorders, false)]
    public void InBetween_tests_each_border_by_its_own_flag(int x, int a, int b, CompareMode mode, bool expected) =>
        Assert.Equal(expected, x.InBetween(a, b, mode));

    /// <summary>A comparable that counts how often it was asked to compare.</summary>
    private sealed class Counted(int value) : IComparable<Counted>
    {
        public int Comparisons;
        /// <summary>
        /// Only the receiver's counter rises, so a test must read it from the object the helper was
        /// called on.
        /// </summary>
        public int CompareTo(Counted? other) { Comparisons++; return value.CompareTo(other!.Value); }
        private int Value => value;
    }

    [Fact]
    public void In_stops_at_the_first_equal_element_and_is_false_for_none()
    {
        var three = new Counted(3);
        Assert.True(three.In(new Counted(1), new Counted(3), new Counted(3)));
        // 1 differs and the first 3 matches, which makes two comparisons; going on to the last
        // element would make three.
        Assert.Equal(2, three.Comparisons);
        Assert.False(3.In());
        Assert.False(3.In(1, 2));
    }

    [Fact]
    public void InBetween_always_makes_both_comparisons()
    {
        var x = new Counted(1);
        Assert.False(x.InBetween(new Counted(5), new Counted(10)));
        // 1 already fails against the lower border 5, yet the upper one is compared as well.
        Assert.Equal(2, x.Comparisons);
    }
}
