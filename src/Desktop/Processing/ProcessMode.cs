using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Vision;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// A look a file can be processed through: one of the app's modes, made current on the play screen as its item
/// would, or a look that builds its own render camera (with its filters) under the play screen, which then renders
/// the same camera picture.
/// </summary>
/// <param name="Name">The name as the user gives it and as output files are named.</param>
/// <param name="BuiltIn">The app's mode, made current on the play screen.</param>
/// <param name="BuildCamera">For a look of its own: its render camera, made under the given parent; never enabled.</param>
public sealed record ProcessMode(string Name, ModeManager.Mode BuiltIn, Func<Transform, Camera>? BuildCamera = null);
