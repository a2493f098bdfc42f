using KitLens.Platform.Services;

namespace KitLens.Platform;

public static partial class Engine
{
    private static PlatformServices? _services;

    /// <summary>
    /// The platform services (application, preferences, permissions, camera, dialogs, share sheet, processes,
    /// window functions, shared random), installed by the host. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read before a host installed them.</exception>
    public static PlatformServices Services
    {
        get => _services ?? throw new InvalidOperationException("No platform services are installed: the host sets Engine.Services at start-up.");
        internal set => _services = value;
    }

    internal static void ClearServices() => _services = null;

    /// <summary>Whether <see cref="Services"/> has been set.</summary>
    public static bool HasServices => _services is not null;
}
