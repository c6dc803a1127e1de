using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>Put on a scene object to keep it across screen changes, once per name: a later copy destroys itself on creation.</summary>
public sealed class UniqueDontDestroyGameObject : MonoBehaviour
{
    protected override void Awake() => gameObject.DontDestroyOnLoad(preventCopiesWithSameName: true);
}
