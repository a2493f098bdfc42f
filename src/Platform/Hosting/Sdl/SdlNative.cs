/*
 * Binds SDL2's native functions through generated P/Invoke stubs and holds the flag and event
 * values that go with them. The static constructor registers Resolve for the whole assembly, so
 * the logical library name becomes a platform file name when an import is first bound. Windows,
 * renderers and textures travel as raw nint handles that the caller must destroy. Failures come
 * back as return values, not exceptions, and Error fetches the reason as text.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>The few SDL2 entry points the window host needs.</summary>
internal static unsafe partial class SdlNative
{
    /// <summary>
    /// A logical name, not a file name: Resolve compares against it, so the imports must use this
    /// same constant.
    /// </summary>
    public const string Library = "SDL2";

    public const uint InitVideo = 0x20;
    public const uint WindowShown = 0x4;
    public const uint WindowResizable = 0x20;
    public const uint WindowAllowHighDpi = 0x2000;
    /// <summary>
    /// Combines 0x1000 with the plain fullscreen bit 0x1, so a nonzero mask test also matches
    /// exclusive fullscreen.
    /// </summary>
    public const uint WindowFullscreenDesktop = 0x1001;
    public const int WindowPosCentered = 0x2FFF0000;
    public const uint RendererSoftware = 0x1;
    public const uint RendererAccelerated = 0x2;
    public const uint RendererPresentVsync = 0x4;
    /// <summary>
    /// Each pixel is a 32-bit value with alpha highest, which on little-endian machines lies in
    /// memory as B, G, R, A.
    /// </summary>
    public const uint PixelFormatArgb8888 = 0x16362004;
    public const int TextureAccessStreaming = 1;

    public const uint EventQuit = 0x100;
    public const uint EventWindow = 0x200;
    public const uint EventKeyDown = 0x300;
    public const uint EventKeyUp = 0x301;
    public const uint EventTextInput = 0x303;
    public const uint EventMouseMotion = 0x400;
    public const uint EventMouseButtonDown = 0x401;
    public const uint EventMouseButtonUp = 0x402;
    public const uint EventMouseWheel = 0x403;
    /// <summary>
    /// Subcodes carried inside an EventWindow event, not event types of their own.
    /// </summary>
    public const byte WindowEventExposed = 3;
    public const byte WindowEventSizeChanged = 6;

    static SdlNative()
    {
        // Runs before the first import is called; a second resolver for the same assembly would
        // throw.
        NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SDL_Init(uint flags);

    [LibraryImport(Library)]
    public static partial void SDL_Quit();

    [LibraryImport(Library)]
    public static partial nint SDL_GetError();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint SDL_CreateWindow(string title, int x, int y, int w, int h, uint flags);

    [LibraryImport(Library)]
    public static partial void SDL_DestroyWindow(nint window);

    [LibraryImport(Library)]
    public static partial void SDL_GetWindowSize(nint window, out int w, out int h);

    [LibraryImport(Library)]
    public static partial int SDL_SetWindowFullscreen(nint window, uint flags);

    [LibraryImport(Library)]
    public static partial uint SDL_GetWindowFlags(nint window);

    [LibraryImport(Library)]
    public static partial nint SDL_CreateRenderer(nint window, int index, uint flags);

    [LibraryImport(Library)]
    public static partial void SDL_DestroyRenderer(nint renderer);

    [LibraryImport(Library)]
    public static partial int SDL_GetRendererOutputSize(nint renderer, out int w, out int h);

    [LibraryImport(Library)]
    public static partial nint SDL_CreateTexture(nint renderer, uint format, int access, int w, int h);

    [LibraryImport(Library)]
    public static partial void SDL_DestroyTexture(nint texture);

    /// <summary>
    /// A zero rect updates the whole texture; pitch is the byte length of one pixel row.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int SDL_UpdateTexture(nint texture, nint rect, nint pixels, int pitch);

    [LibraryImport(Library)]
    public static partial int SDL_RenderClear(nint renderer);

    [LibraryImport(Library)]
    public static partial int SDL_RenderCopy(nint renderer, nint texture, nint src, nint dst);

    [LibraryImport(Library)]
    public static partial void SDL_RenderPresent(nint renderer);

    /// <summary>
    /// The buffer must hold a full SDL event, since SDL writes into it without knowing its size.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int SDL_PollEvent(byte* sdlEvent);

    [LibraryImport(Library)]
    public static partial int SDL_WaitEventTimeout(byte* sdlEvent, int timeout);

    [LibraryImport(Library)]
    public static partial void SDL_StartTextInput();

    [LibraryImport(Library)]
    public static partial void SDL_StopTextInput();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SDL_SetClipboardText(string text);

    /// <summary>
    /// SDL allocates the returned text, so the caller copies it and then releases it with SDL_free.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint SDL_GetClipboardText();

    [LibraryImport(Library)]
    public static partial void SDL_free(nint memory);

    /// <summary>
    /// Copies SDL's own buffer, which must not be freed; call it before another SDL call replaces
    /// the message.
    /// </summary>
    public static string Error() => Marshal.PtrToStringUTF8(SDL_GetError()) ?? "unknown SDL error";

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands the name back to the runtime's default lookup, leaving other native libraries
        // unaffected.
        if (name != Library)
        {
            return 0;
        }
        // Versioned names come first because Linux systems often have the plain libSDL2.so only
        // with development packages.
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (string candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out nint handle))
            {
                return handle;
            }
        }
        // With no candidate loaded, the runtime still tries its default search before throwing
        // DllNotFoundException.
        return 0;
    }
}
