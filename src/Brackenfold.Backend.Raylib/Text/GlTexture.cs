using System.Runtime.InteropServices;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>The one texture setting raylib has no call for, made straight to OpenGL on the window's thread.</summary>
internal static partial class GlTexture
{
    private const int Texture2D = 0x0DE1, TextureSwizzleA = 0x8E45, Red = 0x1903;

    /// <summary>A one-channel texture's alpha reads its red channel (raylib leaves it at one).</summary>
    public static void SwizzleAlphaFromRed(uint texture)
    {
        glBindTexture(Texture2D, texture);
        glTexParameteri(Texture2D, TextureSwizzleA, Red);
        glBindTexture(Texture2D, 0);
    }

    [LibraryImport("libGL.so.1")] private static partial void glBindTexture(int target, uint texture);
    [LibraryImport("libGL.so.1")] private static partial void glTexParameteri(int target, int name, int value);
}
