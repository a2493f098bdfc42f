using KitLens.Platform.Services;

namespace KitLens.Platform;

public static partial class Engine
{
    /// <summary>
    /// The platform services (application, preferences, permissions, camera, dialogs, share sheet, processes,
    /// window functions, shared random), installed by the host. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read before a host installed them.</exception>
    public static PlatformServices Services =>
        Current?.Services ?? throw new InvalidOperationException("No platform services are installed: the host installs them at start-up.");

    /// <summary>Whether <see cref="Services"/> has been set.</summary>
    public static bool HasServices => Current?.Services is not null;
}
