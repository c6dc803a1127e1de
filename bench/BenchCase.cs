namespace SpectraCam.Bench;

/// <summary>One thing to measure on the play screen: how to set it up, and how to put the screen back after it.</summary>
public sealed record BenchCase(string Name, Action Enter, Action Leave);
