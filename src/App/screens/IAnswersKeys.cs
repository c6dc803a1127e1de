using SpectraCam.Engine;

namespace SpectraCam.Screens;

/// <summary>A component that acts on keys: it names them, so the keys overlay shows exactly what a screen answers to.</summary>
public interface IAnswersKeys
{
    /// <summary>Adds the keys this component acts on as the screen is now (none for a control that is not there).</summary>
    void AddAnsweredKeys(ISet<KeyCode> keys);
}
