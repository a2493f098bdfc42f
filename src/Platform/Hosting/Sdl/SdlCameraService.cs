/*
 * Finds the machine's cameras through SDL and opens the first one as a live feed. Both the device
 * list and OpenDefault go through List, which calls Start before asking SDL for anything. A
 * subsystem that does not start or a failed query becomes an empty list, and OpenDefault is where
 * having no camera turns into an exception.
 */
using KitLens.Platform.Services;
using SDL;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>
/// The system's cameras through SDL's camera subsystem, started on first use (so a run that never asks
/// for a camera never touches one). Main thread.
/// </summary>
internal sealed class SdlCameraService : ILiveCameraService
{
    /// <summary>
    /// Set before the first attempt, so a failed start is not tried again; later calls return the
    /// answer kept in _available and log nothing more.
    /// </summary>
    private bool _started;
    private bool _available;

    public IReadOnlyList<LiveCameraDevice> Devices => List().Select(c => c.Device).ToArray();

    public ILiveCamera OpenDefault()
    {
        (SDL_CameraID Id, LiveCameraDevice Device)[] cameras = List();
        if (cameras.Length == 0)
        {
            throw new InvalidOperationException(NoCameraService.NoCameraMessage);
        }
        return new CameraFeed(new SdlCameraSource(cameras[0].Id, cameras[0].Device));
    }

    private (SDL_CameraID Id, LiveCameraDevice Device)[] List()
    {
        if (!Start())
        {
            return [];
        }
        using SDLArray<SDL_CameraID>? ids = SDL_GetCameras();
        if (ids is null)
        {
            return [];
        }
        var cameras = new List<(SDL_CameraID, LiveCameraDevice)>();
        for (int i = 0; i < ids.Count; i++)
        {
            SDL_CameraID id = ids[i];
            // A camera without a name is numbered from 1: index 0 becomes "Camera 1".
            string name = SDL_GetCameraName(id) ?? $"Camera {i + 1}";
            cameras.Add((id, new LiveCameraDevice(name, SDL_GetCameraPosition(id) == SDL_CameraPosition.SDL_CAMERA_POSITION_FRONT_FACING)));
        }
        return cameras.ToArray();
    }

    private bool Start()
    {
        if (!_started)
        {
            _started = true;
            _available = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_CAMERA);
            if (!_available)
            {
                Engine.Log.Warning("Cameras cannot be reached: " + SDL_GetError());
            }
            else
            {
                Engine.Log.Info($"Camera driver: {SDL_GetCurrentCameraDriver() ?? "none"}");
            }
        }
        return _available;
    }
}
