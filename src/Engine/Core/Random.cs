namespace SpectraCam.Engine;

public static class Random
{
    private static System.Random Gen => EngineRuntime.Current.Random;

    public static void InitState(int seed) => EngineRuntime.Current.Random = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (float)(Gen.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max): the upper end is excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : Gen.Next(min, max);
}
