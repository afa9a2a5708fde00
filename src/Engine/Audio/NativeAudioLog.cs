using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// Sends what the audio libraries say while a device opens to the engine log's debug level instead of the
    /// console: the window layer's audio messages (only around the open, its other messages keep their way) and,
    /// on Linux, every message of the system sound library, which otherwise prints dozens of lines to standard
    /// error on a machine without a sound card.
    /// </summary>
    internal static unsafe class NativeAudioLog
    {
        private static bool s_SoundLibraryHooked;

        /// <summary>Opens the device through <paramref name="open"/> with the libraries' messages sent to the debug level.</summary>
        internal static void During(Action open)
        {
            HookSoundLibrary();
            Raylib.SetTraceLogCallback(&OnTraceLog);
            try
            {
                open();
            }
            finally
            {
                // Back to the window layer's own printing for everything else it says.
                Raylib.SetTraceLogCallback(null);
            }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void OnTraceLog(int level, sbyte* format, sbyte* args)
        {
            try
            {
                EngineLog.Debug("Audio device: " + Logging.GetLogMessage(new IntPtr(format), new IntPtr(args)));
            }
            catch
            {
                // Native code called us: nothing may be thrown back into it.
            }
        }

        private static void HookSoundLibrary()
        {
            if (s_SoundLibraryHooked || !OperatingSystem.IsLinux()) return;
            s_SoundLibraryHooked = true;
            try
            {
                snd_lib_error_set_handler(&OnSoundLibraryError);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No system sound library: the device layer will not find one either, and nothing prints.
            }
        }

        [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
        private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, nint, nint, nint, void> handler);

        [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
        private static extern sbyte* snd_strerror(int error);

        // The library calls a variadic handler. On the 64-bit Linux conventions the first variadic arguments sit
        // exactly where further named ones would (a register, then stack slots), so six trailing parameters read
        // them; only as many as the format asks for are ever used, and only integers and strings are read.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint a0, nint a1, nint a2, nint a3, nint a4, nint a5)
        {
            try
            {
                var builder = new StringBuilder("ALSA lib ");
                builder.Append(Text(file)).Append(':').Append(line).Append(":(").Append(Text(function)).Append(") ");
                ReadOnlySpan<nint> args = stackalloc nint[] { a0, a1, a2, a3, a4, a5 };
                AppendFormatted(builder, Text(format), args);
                if (error != 0) builder.Append(": ").Append(Text(snd_strerror(error)));
                EngineLog.Debug(builder.ToString());
            }
            catch
            {
                // Native code called us: nothing may be thrown back into it.
            }
        }

        /// <summary>A C string, read no further than <paramref name="limit"/> bytes when one is given (such a string need not end in NUL).</summary>
        private static string CString(nint text, int limit)
        {
            if (limit < 0) return Marshal.PtrToStringUTF8(text) ?? string.Empty;
            byte* bytes = (byte*)text;
            int length = 0;
            while (length < limit && bytes[length] != 0) length++;
            return Encoding.UTF8.GetString(bytes, length);
        }

        private static string Text(sbyte* text) => text == null ? string.Empty : Marshal.PtrToStringUTF8(new IntPtr(text)) ?? string.Empty;

        /// <summary>
        /// A small printf: flags, width and length are skipped (a string's precision is kept); %s, %c and the integer conversions take the
        /// next argument; a conversion past the arguments at hand (or a floating one, passed elsewhere) is kept as written.
        /// </summary>
        internal static void AppendFormatted(StringBuilder builder, string format, ReadOnlySpan<nint> args)
        {
            int next = 0;
            for (int i = 0; i < format.Length; i++)
            {
                char c = format[i];
                if (c != '%' || i + 1 >= format.Length)
                {
                    builder.Append(c);
                    continue;
                }
                int start = i++;
                if (format[i] == '%')
                {
                    builder.Append('%');
                    continue;
                }
                bool isLong = false;
                int precision = -1;
                bool inPrecision = false;
                while (i < format.Length && "-+ #0123456789.*hlzjtqL".IndexOf(format[i]) >= 0)
                {
                    char f = format[i];
                    if (f is 'l' or 'z' or 'j' or 't' or 'q') isLong = true;
                    else if (f == '.')
                    {
                        inPrecision = true;
                        precision = 0;
                    }
                    else if (f == '*')
                    {
                        // A '*' width or precision is an argument of its own.
                        int value = next < args.Length ? (int)args[next] : 0;
                        next++;
                        if (inPrecision) precision = value;
                    }
                    else if (inPrecision && char.IsAsciiDigit(f)) precision = precision * 10 + (f - '0');
                    i++;
                }
                if (i >= format.Length)
                {
                    builder.Append(format, start, format.Length - start);
                    break;
                }
                char conversion = format[i];
                bool takesInteger = conversion is 's' or 'c' or 'd' or 'i' or 'u' or 'x' or 'X' or 'o' or 'p';
                if (!takesInteger || next >= args.Length)
                {
                    builder.Append(format, start, i - start + 1);
                    continue;
                }
                nint arg = args[next++];
                switch (conversion)
                {
                    case 's':
                        builder.Append(arg == 0 ? "(null)" : CString(arg, precision));
                        break;
                    case 'c': builder.Append((char)(byte)arg); break;
                    case 'd':
                    case 'i': builder.Append(isLong ? (long)arg : (int)arg); break;
                    case 'u': builder.Append(isLong ? (ulong)arg : (uint)arg); break;
                    case 'x': builder.Append((isLong ? (ulong)arg : (uint)arg).ToString("x")); break;
                    case 'X': builder.Append((isLong ? (ulong)arg : (uint)arg).ToString("X")); break;
                    case 'o': builder.Append(Convert.ToString(isLong ? (long)arg : (long)(uint)arg, 8)); break;
                    default: builder.Append("0x").Append(((ulong)arg).ToString("x")); break;
                }
            }
        }
    }
}
