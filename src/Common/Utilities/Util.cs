namespace TarvikCommon;

/// <summary>
/// The kit's static utilities, split by aspect: loaders of images and texts (<c>Util.Loaders.cs</c>),
/// delayed execution (<c>Util.Execution.cs</c>), path, string and device queries (<c>Util.Queries.cs</c>)
/// and the file browser's file operations (<c>Util.Files.cs</c>). Everything here is for the main thread.
/// Members that return an <see cref="System.Collections.IEnumerator"/> only build a frame-stepped task;
/// the caller starts it on one of its own components, which owns it from then on.
/// </summary>
public static partial class Util
{
}
