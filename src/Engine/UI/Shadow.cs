namespace SpectraCam.Engine.UI;

/// <summary>Draws a copy of the element's graphic under it, shifted by <see cref="effectDistance"/>, in <see cref="effectColor"/>.</summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>The shift in the element's local units.</summary>
    public Vector2 effectDistance = new(1, -1);

    /// <summary>The copies fade with the element's own alpha.</summary>
    public bool useGraphicAlpha = true;

    internal virtual int CopyCount => 1;
    internal virtual Vector2 CopyOffset(int index) => effectDistance;
}
