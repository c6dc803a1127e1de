using MorePPEffects;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// Turns a custom mode into a render camera carrying its filters, as the six built-in modes are built: one filter
/// component per entry of the stack, in order, with the mode's values; a filter switched off is a disabled
/// component, which the render pipeline skips (it costs nothing). A stack with one filter on therefore takes the
/// one-pass path like a built-in mode; a longer one the general path over the pipeline's pair of pooled targets.
/// Filters this app does not know are left out.
/// </summary>
public static class CustomModeCameras
{
    /// <summary>A new camera named <paramref name="name"/> under <paramref name="parent"/>, disabled, with the mode's filters.</summary>
    public static Camera Build(CustomMode mode, Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        camera.enabled = false;
        Fill(camera, mode);
        return camera;
    }

    /// <summary>Replaces the camera's filters with the mode's stack.</summary>
    public static void Fill(Camera camera, CustomMode mode)
    {
        foreach (var old in camera.GetComponents<ImageFilter>()) SpectraCam.Engine.Object.DestroyImmediate(old);
        foreach (var entry in mode.Filters)
        {
            if (entry.Info == null) continue;
            var filter = (ImageFilter)camera.gameObject.AddComponent(entry.Info.Type);
            SetValues(filter, entry);
        }
    }

    /// <summary>
    /// Brings the camera's filters up to the mode's values and switches where the stack is the same as the
    /// camera's (an edited value keeps an animated filter's time); otherwise builds the stack again.
    /// </summary>
    public static void Update(Camera camera, CustomMode mode)
    {
        var filters = camera.GetComponents<ImageFilter>();
        int k = 0;
        bool same = true;
        foreach (var entry in mode.Filters)
        {
            if (entry.Info == null) continue;
            if (k >= filters.Length || filters[k].GetType() != entry.Info.Type) { same = false; break; }
            k++;
        }
        if (!same || k != filters.Length)
        {
            Fill(camera, mode);
            return;
        }
        k = 0;
        foreach (var entry in mode.Filters)
            if (entry.Info != null) SetValues(filters[k++], entry);
    }

    private static void SetValues(ImageFilter filter, CustomModeFilter entry)
    {
        foreach (var parameter in entry.Info!.Parameters)
            if (entry.Values.ContainsKey(parameter.Name)) parameter.SetOn(filter, entry.ValueOf(parameter));
        filter.enabled = entry.Enabled;
    }
}
