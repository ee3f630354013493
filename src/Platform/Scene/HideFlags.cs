namespace Prospector.Platform;

/// <summary>Editor visibility and saving flags of a scene object. The running program keeps them as data.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>Shown, saved and editable.</summary>
    None = 0,
    /// <summary>Not listed in the editor's hierarchy.</summary>
    HideInHierarchy = 1,
    /// <summary>Not shown in the editor's inspector.</summary>
    HideInInspector = 2,
    /// <summary>Not saved with the scene.</summary>
    DontSave = 4,
    /// <summary>Not editable in the editor.</summary>
    NotEditable = 8,
    /// <summary>Hidden, not saved, not editable.</summary>
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
