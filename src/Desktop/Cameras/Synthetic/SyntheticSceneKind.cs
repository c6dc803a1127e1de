namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>Which of the two synthetic scenes to show.</summary>
public enum SyntheticSceneKind
{
    /// <summary>A room with a street window: people walking, a dark doorway, a lamp, a sign, a clock.</summary>
    BackCamera,

    /// <summary>A face close up in front of bookshelves, with a waving hand.</summary>
    FrontCamera,
}
