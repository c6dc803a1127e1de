namespace SpectraCam.Foundation;

/// <summary>An empty marker for tools; the optional text is ignored.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class FAttribute : Attribute
{
    public FAttribute() { }

    public FAttribute(string respects) { _ = respects; }
}
