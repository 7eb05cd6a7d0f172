using System.Runtime.InteropServices;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// Writes a texture's mip levels one band at a time, through the GL functions the drawing library loaded for itself
/// (its build exports them), since its own calls write level 0 only or take every level in one buffer. Unavailable
/// where the library's build does not export them; callers then make the smaller levels on the GPU.
/// </summary>
internal static unsafe class TextureLevels
{
    /// <summary>Set to 1, the game takes the functions for missing, as with a build that does not export them.</summary>
    public const string GpuLevelsVariable = "CREASE_RUSH_GPU_MIPMAPS";

    private const uint Texture2D = 0x0DE1;
    private const int Rgba8 = 0x8058;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const uint MagFilter = 0x2800;
    private const uint MinFilter = 0x2801;
    private const int Repeat = 0x2901;
    private const int Nearest = 0x2600;

    private static readonly nint* BindSlot = Slot("glad_glBindTexture");
    private static readonly nint* ImageSlot = Slot("glad_glTexImage2D");
    private static readonly nint* SubImageSlot = Slot("glad_glTexSubImage2D");
    private static readonly nint* GetImageSlot = Slot("glad_glGetTexImage");
    private static readonly nint* GenSlot = Slot("glad_glGenTextures");
    private static readonly nint* StorageSlot = Slot("glad_glTexStorage2D");
    private static readonly nint* ParameterSlot = Slot("glad_glTexParameteri");
    private static readonly nint* FlushSlot = Slot("glad_glFlush");
    private static readonly nint* FinishSlot = Slot("glad_glFinish");

    private static readonly bool GpuLevelsAsked = Environment.GetEnvironmentVariable(GpuLevelsVariable) == "1";

    /// <summary>True once the window's GL context is up and the functions were found (and not set aside, see <see cref="GpuLevelsVariable"/>).</summary>
    public static bool Available => !GpuLevelsAsked && Exported;

    private static bool Exported => BindSlot != null && ImageSlot != null && SubImageSlot != null && *BindSlot != 0 && *ImageSlot != 0 && *SubImageSlot != 0;

    /// <summary>True when a texture can be given all its levels in one allocation (<see cref="CreateWithLevels"/>).</summary>
    public static bool CanAllocateLevels => Available && GenSlot != null && StorageSlot != null && ParameterSlot != null && *GenSlot != 0 && *StorageSlot != 0 && *ParameterSlot != 0;

    /// <summary>
    /// A new RGBA texture with room for <paramref name="levels"/> levels, allocated at once and left unfilled, set up as
    /// the drawing library sets up its own (repeating, nearest). Defining level after level instead makes the GL driver
    /// keep each level apart and copy them all into one texture when it is first drawn.
    /// </summary>
    public static uint CreateWithLevels(int width, int height, int levels)
    {
        uint id = 0;
        ((delegate* unmanaged<int, uint*, void>)*GenSlot)(1, &id);
        ((delegate* unmanaged<uint, uint, void>)*BindSlot)(Texture2D, id);
        ((delegate* unmanaged<uint, int, uint, int, int, void>)*StorageSlot)(Texture2D, levels, Rgba8, width, height);
        var parameter = (delegate* unmanaged<uint, uint, int, void>)*ParameterSlot;
        parameter(Texture2D, WrapS, Repeat);
        parameter(Texture2D, WrapT, Repeat);
        parameter(Texture2D, MagFilter, Nearest);
        parameter(Texture2D, MinFilter, Nearest);
        return id;
    }

    /// <summary>Gives <paramref name="texture"/> its level <paramref name="level"/> of the given size, filled from <paramref name="pixels"/> (RGBA rows) or left empty (null).</summary>
    public static void Define(uint texture, int level, int width, int height, void* pixels)
    {
        ((delegate* unmanaged<uint, uint, void>)*BindSlot)(Texture2D, texture);
        ((delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*ImageSlot)(Texture2D, level, Rgba8, width, height, 0, Rgba, UnsignedByte, pixels);
    }

    /// <summary>Writes whole rows <paramref name="top"/> onwards of level <paramref name="level"/>.</summary>
    public static void Update(uint texture, int level, int top, int width, int rows, void* pixels)
    {
        ((delegate* unmanaged<uint, uint, void>)*BindSlot)(Texture2D, texture);
        ((delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*SubImageSlot)(Texture2D, level, 0, top, width, rows, Rgba, UnsignedByte, pixels);
    }

    /// <summary>Hands the drawing so far to the GL driver to be done (its software rasteriser starts on it at once); nothing where the function is not exported.</summary>
    public static void Flush()
    {
        if (FlushSlot != null && *FlushSlot != 0)
        {
            ((delegate* unmanaged<void>)*FlushSlot)();
        }
    }

    /// <summary>Waits until the GL driver has done all the drawing handed to it; nothing where the function is not exported.</summary>
    public static void Finish()
    {
        if (FinishSlot != null && *FinishSlot != 0)
        {
            ((delegate* unmanaged<void>)*FinishSlot)();
        }
    }

    /// <summary>Reads level <paramref name="level"/> back as RGBA rows into <paramref name="into"/> (its whole size); false where that cannot be done.</summary>
    public static bool TryRead(uint texture, int level, void* into)
    {
        if (!Exported || GetImageSlot == null || *GetImageSlot == 0)
        {
            return false;
        }

        ((delegate* unmanaged<uint, uint, void>)*BindSlot)(Texture2D, texture);
        ((delegate* unmanaged<uint, int, uint, uint, void*, void>)*GetImageSlot)(Texture2D, level, Rgba, UnsignedByte, into);
        return true;
    }

    private static nint* Slot(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) && NativeLibrary.TryGetExport(library, name, out var slot)
            ? (nint*)slot
            : null;
}
