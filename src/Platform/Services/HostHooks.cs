using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;

namespace KitLens.Platform.Services;

/// <summary>
/// What the application services ask of the running host. Each hook left null reads the engine's own
/// state (<see cref="Engine.ScreenSize"/>, <see cref="Engine.Input"/>); <see cref="Quit"/> left null only
/// raises <see cref="IApplicationServices.QuitRequested"/>.
/// </summary>
public sealed record HostHooks(
    Func<Vector2>? ScreenSize = null,
    Func<Vector2>? PointerPosition = null,
    Func<Key, bool>? KeyDown = null,
    Func<Key, bool>? KeyHeld = null,
    Action<int>? Quit = null);
