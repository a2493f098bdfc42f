using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace KitLens.Platform.Hosting.Sdl;

/// <summary>Showing drawn frames in the window, and the window's icon.</summary>
public sealed unsafe partial class SdlHost
{
    protected override void Present(SKBitmap frame)
    {
        if (_renderer == null)
        {
            return;
        }
        if (_texture == null || _textureWidth != frame.Width || _textureHeight != frame.Height)
        {
            if (_texture != null)
            {
                SDL_DestroyTexture(_texture);
            }
            // The frame is BGRA in memory, which SDL names ARGB8888 on little-endian machines.
            _texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, frame.Width, frame.Height);
            _textureWidth = frame.Width;
            _textureHeight = frame.Height;
        }
        SDL_UpdateTexture(_texture, null, frame.GetPixels(), frame.RowBytes);
        SDL_RenderClear(_renderer);
        SDL_RenderTexture(_renderer, _texture, null, null);
        SDL_RenderPresent(_renderer);
    }

    /// <summary>Sets the window's icon from an image file; a file that cannot be read leaves the icon as it was, with a log line.</summary>
    private void SetIcon(string path)
    {
        Texture2D icon;
        try
        {
            icon = Texture2D.Decode(File.ReadAllBytes(path), mipChain: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            Log.Warning($"The window icon {path} could not be read: {ex.Message}");
            return;
        }
        using (icon)
        {
            // Our pixels are RGBA bytes with the bottom row first; SDL wants the top row first.
            Span<Color32> source = icon.GetPixelSpan();
            var rows = new Color32[source.Length];
            for (int y = 0; y < icon.Height; y++)
            {
                source.Slice((icon.Height - 1 - y) * icon.Width, icon.Width).CopyTo(rows.AsSpan(y * icon.Width, icon.Width));
            }
            fixed (Color32* pixels = rows)
            {
                SDL_Surface* surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)pixels, icon.Width * 4);
                if (surface == null)
                {
                    return;
                }
                SDL_SetWindowIcon(_window, surface);
                SDL_DestroySurface(surface);
            }
        }
    }
}
