using SpectraCam.Engine;

namespace SpectraCam.Desktop;

/// <summary>The screens the desktop program runs, by build index: the app's consent, start and play screens.</summary>
public static class AppScreens
{
    public static IReadOnlyList<ISceneDefinition> All() => SpectraCam.Scenes.AppScreens.All();
}
