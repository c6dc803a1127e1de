using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>
/// Vector helpers named after the components they keep: every other component is zero, or comes from the
/// replacement (a float fills all of them, a vector gives each from the same place). The result has the
/// operand's number of components.
/// </summary>
public static class VectorExtensions
{
    public static Vector2 X(this Vector2 vec) => new(vec.x, 0f);
    public static Vector2 Y(this Vector2 vec) => new(0f, vec.y);
    public static Vector2 X(this Vector2 vec, float replacement) => new(vec.x, replacement);
    public static Vector2 Y(this Vector2 vec, float replacement) => new(replacement, vec.y);
    public static Vector2 XY(this Vector2 vec) => new(vec.x, vec.y);

    public static Vector3 X(this Vector3 vec) => new(vec.x, 0f, 0f);
    public static Vector3 Y(this Vector3 vec) => new(0f, vec.y, 0f);
    public static Vector3 Z(this Vector3 vec) => new(0f, 0f, vec.z);
    public static Vector3 XY(this Vector3 vec) => new(vec.x, vec.y, 0f);
    public static Vector3 XZ(this Vector3 vec) => new(vec.x, 0f, vec.z);
    public static Vector3 YZ(this Vector3 vec) => new(0f, vec.y, vec.z);

    public static Vector3 X(this Vector3 vec, Vector3 replacement) => new(vec.x, replacement.y, replacement.z);
    public static Vector3 Y(this Vector3 vec, Vector3 replacement) => new(replacement.x, vec.y, replacement.z);
    public static Vector3 Z(this Vector3 vec, Vector3 replacement) => new(replacement.x, replacement.y, vec.z);
    public static Vector3 XY(this Vector3 vec, Vector3 replacement) => new(vec.x, vec.y, replacement.z);
    public static Vector3 XZ(this Vector3 vec, Vector3 replacement) => new(vec.x, replacement.y, vec.z);
    public static Vector3 YZ(this Vector3 vec, Vector3 replacement) => new(replacement.x, vec.y, vec.z);

    public static Vector3 XY(this Vector3 vec, float replacement) => new(vec.x, vec.y, replacement);
    public static Vector3 XZ(this Vector3 vec, float replacement) => new(vec.x, replacement, vec.z);
    public static Vector3 YZ(this Vector3 vec, float replacement) => new(replacement, vec.y, vec.z);

    public static Vector3 XYZ(this Vector3 vec) => new(vec.x, vec.y, vec.z);
}
