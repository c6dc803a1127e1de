using SpectraCam.Vision.Custom;

namespace SpectraCam.App.Tests.Vision.Custom;

public class FilterCatalogTests
{
    [Fact]
    public void Every_filter_of_the_app_is_offered_with_each_number_default_inside_its_range()
    {
        Assert.Equal(30, FilterCatalog.All.Count);
        foreach (var filter in FilterCatalog.All)
            foreach (var p in filter.Parameters)
                if (p.Kind is ParameterKind.Float or ParameterKind.Int)
                    Assert.True(p.Min < p.Max && Convert.ToSingle(p.Default) >= p.Min && Convert.ToSingle(p.Default) <= p.Max,
                        $"{filter.ClassName}.{p.Name}: {p.Default} outside {p.Min}..{p.Max}");
        // Shader fields and timers are not parameters.
        Assert.Equal(new[] { "speedX", "speedY", "normalMap" }, FilterCatalog.Find("NormalMapDistortion")!.Parameters.Select(p => p.Name));
        Assert.Empty(FilterCatalog.Find("ThermalVision")!.Parameters);
    }

    [Theory]
    [InlineData("ThermalVision", "Thermal vision")]
    [InlineData("Anaglyph3D", "Anaglyph 3D")]
    [InlineData("tonesAmount", "Tones amount")]
    [InlineData("Shadows2D", "Shadows 2D")]
    public void Names_read_as_words(string name, string words) => Assert.Equal(words, FilterCatalog.Readable(name));

    [Fact]
    public void Shorthand_parameter_names_are_spelt_out() =>
        Assert.Equal(new[] { "Strength", "Red rays strength", "Green rays strength", "Blue rays strength", "Red rays speed", "Green rays speed", "Blue rays speed" },
            FilterCatalog.Find("ColoredRays")!.Parameters.Select(p => p.ReadableName));
}
