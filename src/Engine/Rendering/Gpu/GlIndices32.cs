using System;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Instanced draws of meshes with 32-bit indices. The GL layer's own element draw reads 16-bit indices only, so
    /// these go straight to GL's instanced element draw, through the function pointer the GL layer loaded with the
    /// context (it is read at each draw, since a new context reloads it). Main thread, inside a window.
    /// </summary>
    internal static unsafe class GlIndices32
    {
        private const uint Triangles = 0x0004;
        private const uint UnsignedInt = 0x1405;
        private static IntPtr s_Slot;
        private static bool s_Looked;
        private static bool s_Warned;

        internal static void DrawInstanced(int indexStart, int indexCount, int instances)
        {
            if (!s_Looked)
            {
                s_Looked = true;
                if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr library)) NativeLibrary.TryGetExport(library, "glad_glDrawElementsInstanced", out s_Slot);
            }
            var draw = s_Slot == IntPtr.Zero ? null : *(delegate* unmanaged<uint, int, uint, void*, int, void>*)s_Slot;
            if (draw == null)
            {
                if (!s_Warned) EngineLog.Error("Meshes of more than 65536 vertices cannot be drawn: this GL layer has no 32-bit instanced draw.");
                s_Warned = true;
                return;
            }
            draw(Triangles, indexCount, UnsignedInt, (void*)((nint)indexStart * sizeof(int)), instances);
        }
    }
}
