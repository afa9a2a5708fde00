using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>
    /// Puts the engine's own event hooks in front of the window library's mouse-button, key and wheel hooks, so every
    /// press and release reaches <see cref="Input"/>'s queue as it happens; the library's hooks still run after ours.
    /// The library links its window layer in without exporting it, so the hook setters are found in the shared
    /// library's own symbol table (relative to an exported function of the same file). Where they cannot be found
    /// (another platform, a stripped library) nothing is installed and input is read once a frame. Main thread only.
    /// </summary>
    internal static unsafe class WindowInputHooks
    {
        private const int Release = 0;
        private const int Press = 1;
        private const string Anchor = "PollInputEvents";

        private static IntPtr s_PreviousButton;
        private static IntPtr s_PreviousKey;
        private static IntPtr s_PreviousScroll;
        private static bool s_Reported;

        /// <summary>Whether the hooks are in place for the open window.</summary>
        public static bool Installed { get; private set; }

        /// <summary>Installs the hooks on the window just opened; false (input read once a frame) when the library's hook setters are not found.</summary>
        public static bool Install()
        {
            Installed = false;
            if (!TryFindEntryPoints(out IntPtr getContext, out IntPtr setButton, out IntPtr setKey, out IntPtr setScroll))
            {
                if (!s_Reported) EngineLog.Info("Input: the window library's event hooks were not found; input is read once a frame.");
                s_Reported = true;
                return false;
            }
            IntPtr window = ((delegate* unmanaged[Cdecl]<IntPtr>)getContext)();
            if (window == IntPtr.Zero) return false;
            s_PreviousButton = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setButton)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            s_PreviousKey = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setKey)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            s_PreviousScroll = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setScroll)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
            Installed = true;
            return true;
        }

        /// <summary>The window closed: its hooks went with it.</summary>
        public static void Uninstall()
        {
            Installed = false;
            s_PreviousButton = s_PreviousKey = s_PreviousScroll = IntPtr.Zero;
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void OnMouseButton(IntPtr window, int button, int action, int mods)
        {
            // The library's hook first: it also keeps the cursor position the event is stamped with.
            if (s_PreviousButton != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)s_PreviousButton)(window, button, action, mods);
            if (button < 0 || button > (int)MouseButton.Middle || (action != Press && action != Release)) return;
            Input.Enqueue(InputEvent.Button((MouseButton)button, action == Press, Raylib_cs.Raylib.GetMousePosition()));
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
        {
            if (s_PreviousKey != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)s_PreviousKey)(window, key, scancode, action, mods);
            // Repeats are no new press.
            if (key <= 0 || key >= InputState.KeySlots || (action != Press && action != Release)) return;
            Input.Enqueue(InputEvent.ForKey((Key)key, action == Press, Raylib_cs.Raylib.GetMousePosition()));
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void OnScroll(IntPtr window, double x, double y)
        {
            if (s_PreviousScroll != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)s_PreviousScroll)(window, x, y);
            Input.Enqueue(InputEvent.Scroll((float)y, Raylib_cs.Raylib.GetMousePosition()));
        }

        private static bool TryFindEntryPoints(out IntPtr getContext, out IntPtr setButton, out IntPtr setKey, out IntPtr setScroll)
        {
            getContext = setButton = setKey = setScroll = IntPtr.Zero;
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                IntPtr library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
                IntPtr anchor = NativeLibrary.GetExport(library, Anchor);
                string? path = LoadedPathOf(anchor);
                if (path == null) return false;
                string[] names = { Anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback" };
                ulong[]? values = ElfSymbols.Find(File.ReadAllBytes(path), names);
                if (values == null || values[0] == 0) return false;
                long bias = (long)anchor - (long)values[0];
                getContext = (IntPtr)((long)values[1] + bias);
                setButton = (IntPtr)((long)values[2] + bias);
                setKey = (IntPtr)((long)values[3] + bias);
                setScroll = (IntPtr)((long)values[4] + bias);
                return true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        /// <summary>The file the code at <paramref name="address"/> was mapped from, from the process's memory map.</summary>
        private static string? LoadedPathOf(IntPtr address)
        {
            ulong at = (ulong)address;
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong start)) continue;
                if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong end)) continue;
                if (at < start || at >= end) continue;
                int slash = line.IndexOf('/');
                return slash >= 0 ? line.Substring(slash) : null;
            }
            return null;
        }

        /// <summary>Reads symbol values from a 64-bit little-endian ELF file's symbol table; every offset checked against the bytes present.</summary>
        internal static class ElfSymbols
        {
            private const uint SymbolTable = 2;

            /// <summary>The values of <paramref name="names"/>, or null when the file is no such ELF file, has no symbol table or lacks one of them.</summary>
            public static ulong[]? Find(ReadOnlySpan<byte> file, string[] names)
            {
                if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F') return null;
                if (file[4] != 2 || file[5] != 1) return null;
                ulong sectionsAt = Read64(file, 0x28);
                int sectionSize = Read16(file, 0x3A);
                int sectionCount = Read16(file, 0x3C);
                if (sectionSize < 64 || !Fits(file, sectionsAt, (ulong)sectionSize * (ulong)sectionCount)) return null;
                var wanted = new byte[names.Length][];
                for (int i = 0; i < names.Length; i++) wanted[i] = Encoding.ASCII.GetBytes(names[i]);
                var values = new ulong[names.Length];
                for (int s = 0; s < sectionCount; s++)
                {
                    int header = (int)sectionsAt + s * sectionSize;
                    if (Read32(file, header + 4) != SymbolTable) continue;
                    ulong offset = Read64(file, header + 0x18);
                    ulong size = Read64(file, header + 0x20);
                    uint link = Read32(file, header + 0x28);
                    ulong entrySize = Read64(file, header + 0x38);
                    if (entrySize < 24 || link >= sectionCount || !Fits(file, offset, size)) return null;
                    int stringsHeader = (int)sectionsAt + (int)link * sectionSize;
                    ulong stringsAt = Read64(file, stringsHeader + 0x18);
                    ulong stringsSize = Read64(file, stringsHeader + 0x20);
                    if (!Fits(file, stringsAt, stringsSize)) return null;
                    ReadOnlySpan<byte> strings = file.Slice((int)stringsAt, (int)stringsSize);
                    for (ulong e = 0; e + entrySize <= size; e += entrySize)
                    {
                        int entry = (int)(offset + e);
                        uint nameAt = Read32(file, entry);
                        if (nameAt >= strings.Length) continue;
                        ReadOnlySpan<byte> rest = strings.Slice((int)nameAt);
                        int end = rest.IndexOf((byte)0);
                        if (end < 0) continue;
                        ReadOnlySpan<byte> name = rest.Slice(0, end);
                        for (int i = 0; i < wanted.Length; i++)
                        {
                            if (values[i] == 0 && name.SequenceEqual(wanted[i])) values[i] = Read64(file, entry + 8);
                        }
                    }
                    return Array.IndexOf(values, 0UL) < 0 ? values : null;
                }
                return null;
            }

            private static bool Fits(ReadOnlySpan<byte> file, ulong offset, ulong length) => offset <= (ulong)file.Length && length <= (ulong)file.Length - offset && file.Length < int.MaxValue;

            private static int Read16(ReadOnlySpan<byte> file, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(at, 2));

            private static uint Read32(ReadOnlySpan<byte> file, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at, 4));

            private static ulong Read64(ReadOnlySpan<byte> file, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(file.Slice(at, 8));
        }
    }
}
