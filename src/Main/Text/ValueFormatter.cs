using System;
using System.Numerics;
using System.Reflection;

namespace HotFix.Game
{
    /// <summary>
    /// The span formatter of one value type, bound once per type: enumerations render their member name (the
    /// specifier is ignored), other span-formattable structs their own text. Calls go through a constrained
    /// generic method, so the value is never boxed. Null for types without a span formatter.
    /// </summary>
    internal static class ValueFormatter<T>
    {
        internal delegate bool Formatter(ref T value, Span<char> destination, out int written, ReadOnlySpan<char> format, IFormatProvider provider);

        internal static readonly Formatter? TryFormat = Create();

        /// <summary>Integers without a specifier are written in plain digits.</summary>
        internal static readonly bool IsInteger = ImplementsGeneric(typeof(IBinaryInteger<>));

        private static Formatter? Create()
        {
            Type type = typeof(T);
            if (!type.IsValueType)
            {
                return null;
            }

            string? name = type.IsEnum ? nameof(FormatEnum) : typeof(ISpanFormattable).IsAssignableFrom(type) ? nameof(FormatSpan) : null;
            if (name == null)
            {
                return null;
            }

            MethodInfo method = typeof(ValueFormatter<T>).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
            return (Formatter)Delegate.CreateDelegate(typeof(Formatter), method);
        }

        private static bool ImplementsGeneric(Type definition)
        {
            foreach (Type face in typeof(T).GetInterfaces())
            {
                if (face.IsGenericType && face.GetGenericTypeDefinition() == definition)
                {
                    return true;
                }
            }

            return false;
        }

        private static bool FormatEnum<TEnum>(ref TEnum value, Span<char> destination, out int written, ReadOnlySpan<char> format, IFormatProvider provider)
            where TEnum : struct, Enum
        {
            return Enum.TryFormat(value, destination, out written);
        }

        private static bool FormatSpan<TValue>(ref TValue value, Span<char> destination, out int written, ReadOnlySpan<char> format, IFormatProvider provider)
            where TValue : ISpanFormattable
        {
            return value.TryFormat(destination, out written, format, provider);
        }
    }
}
