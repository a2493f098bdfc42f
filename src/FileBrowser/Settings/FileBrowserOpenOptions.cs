/// <summary>What a file browser is opened for.</summary>
public enum FileBrowserOpenOptions
{
    /// <summary>Not set.</summary>
    NULL = 0,

    /// <summary>Pick an existing file (or folder).</summary>
    LOAD = 1,

    /// <summary>Choose a file name to save under.</summary>
    SAVE = 2,
}
