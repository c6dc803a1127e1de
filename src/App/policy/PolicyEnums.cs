namespace PolicyPopup;

/// <summary>Which of the two window layouts the consent screen shows.</summary>
public enum PolicyViewOrientation
{
    Landscape = 0,
    Portrait = 1,
}

/// <summary>The kind of a window style.</summary>
public enum PolicyTypeStyleEnum
{
    Dark = 0,
    Light = 1,
}
