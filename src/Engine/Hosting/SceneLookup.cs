/*
 * Searches the active scene before the persistent one, so the active scene wins when both hold a
 * match. A plain name is sought through each root's whole tree; a path is tried from the roots of
 * both scenes before any deeper start.
 */
namespace SpectraCam.Engine.Hosting;

/// <summary>Finds scene objects by name or path among the loaded screens and the persistent scene.</summary>
public static class SceneLookup
{
    public static GameObject? Find(string nameOrPath)
    {
        var rt = EngineRuntime.Current;
        // Cuts at the first slash only: "A/B/C" gives "A" and "B/C", while "A" stays one part.
        var parts = nameOrPath.Split('/', 2);
        foreach (var scene in new[] { rt.Scenes.Active, rt.Scenes.Persistent })
        {
            foreach (var root in scene.Roots)
            {
                if (parts.Length == 2)
                {
                    // A root with the right name but without the rest of the path doesn't end the
                    // search, since another root may share its name.
                    if (root.name == parts[0] && root.transform.Find(parts[1]) is { } t) return t.gameObject;
                }
                else
                {
                    var found = FindByName(root.transform, nameOrPath);
                    if (found != null) return found;
                }
            }
        }
        // A path may also start below a root.
        if (parts.Length == 2)
            foreach (var scene in new[] { rt.Scenes.Active, rt.Scenes.Persistent })
                foreach (var root in scene.Roots)
                    if (FindByName(root.transform, parts[0]) is { } start && start.transform.Find(parts[1]) is { } t2) return t2.gameObject;
        return null;
    }

    /// <summary>
    /// Depth first, the object itself before its children, so a deep match under an earlier child
    /// beats a shallow one under a later child.
    /// </summary>
    private static GameObject? FindByName(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
