namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The layers the engine draws a frame in, for measuring what each costs: the picture (the render cameras with their
/// filters) and the interface (the overlay canvases over it). The host adds its own (the phone's banner and overlays).
/// </summary>
[Flags]
public enum ScreenLayers
{
    None = 0,
    Picture = 1,
    Interface = 2,
}
