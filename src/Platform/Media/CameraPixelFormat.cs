namespace KitLens.Platform.Media;

/// <summary>How a camera frame's bytes are laid out, in memory order. Rows always come top row first.</summary>
public enum CameraPixelFormat
{
    /// <summary>R, G, B, A bytes.</summary>
    Rgba32,

    /// <summary>B, G, R, A bytes (what SDL calls ARGB8888 on little-endian machines).</summary>
    Bgra32,

    /// <summary>B, G, R and an unused byte.</summary>
    Bgrx32,

    /// <summary>R, G, B bytes.</summary>
    Rgb24,

    /// <summary>B, G, R bytes.</summary>
    Bgr24,

    /// <summary>Packed 4:2:2 YUV: Y0, U, Y1, V for each pair of pixels.</summary>
    Yuy2,

    /// <summary>Packed 4:2:2 YUV: U, Y0, V, Y1 for each pair of pixels.</summary>
    Uyvy,

    /// <summary>Planar 4:2:0 YUV: the Y plane, then one plane of interleaved U, V for each 2 x 2 block.</summary>
    Nv12,

    /// <summary>As <see cref="Nv12"/> with V before U.</summary>
    Nv21,

    /// <summary>Each frame is a JPEG file.</summary>
    Mjpeg,
}
