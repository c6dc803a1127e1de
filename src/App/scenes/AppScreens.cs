using SpectraCam.Engine;

namespace SpectraCam.Scenes;

/// <summary>The app's screens by build index: 0 the privacy consent, 1 the start screen, 2 the play screen.</summary>
public static class AppScreens
{
    public static IReadOnlyList<ISceneDefinition> All() => new ISceneDefinition[]
    {
        new ConsentScreen(),
        new StartScreen(),
        new PlayScreen(),
    };
}
