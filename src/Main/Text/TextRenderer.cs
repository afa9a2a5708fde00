/*
 * Writes one formatted argument at a time into a ZString builder. A caller gets the builder from
 * Take, calls Append for each placeholder, then hands the builder and its scratch flag to Release.
 * Append sends value types to AppendValue, which selects a path by type, and the rest to
 * AppendObject, which selects by the runtime value. Both end either in a formatter that writes
 * directly into the builder's free span, followed by Commit, or in AppendText for text that
 * already exists. The state kept between calls is a per-thread flag that tells nested calls to
 * rent a buffer.
 */
using System;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cysharp.Text;
using GameFramework;

namespace HotFix.Game
{
    /// <summary>
    /// Renders the arguments of <see cref="ZStringTextHelper"/> into a pooled builder. Each argument type has its
    /// own path chosen when the generic code is compiled for it, so value types are written by their own span
    /// formatters without boxing.
    /// </summary>
    internal static class TextRenderer
    {
        // Mirrors the builder's own in-use flag for this thread, so a nested call takes a pooled buffer instead of
        // failing: an argument whose text conversion formats again (a named TypeNamePair) must still render.
        [ThreadStatic]
        private static bool t_ScratchInUse;

        /// <summary>The thread's scratch builder, or a builder over a rented buffer while the scratch one is in use.</summary>
        /// <param name="scratch">True when the thread's scratch builder was taken; pass it to <see cref="Release"/>.</param>
        internal static Utf16ValueStringBuilder Take(out bool scratch)
        {
            if (!t_ScratchInUse)
            {
                try
                {
                    var builder = new Utf16ValueStringBuilder(true);
                    // Set only after the constructor has succeeded. If it throws, the flag stays
                    // false and the rented path below reports scratch as false, so Release will
                    // not clear a flag this call never set.
                    t_ScratchInUse = true;
                    scratch = true;
                    return builder;
                }
                catch (InvalidOperationException)
                {
                    // Another user of the builder holds this thread's scratch buffer: rent instead.
                }
            }

            scratch = false;
            return new Utf16ValueStringBuilder(false);
        }

        /// <summary>Returns rented growth buffers to the pool and frees the scratch builder when it was taken.</summary>
        internal static void Release(ref Utf16ValueStringBuilder builder, bool scratch)
        {
            // The buffer is given back before the flag is cleared, so the next Take on this thread
            // finds the scratch buffer available when it sees the flag down.
            builder.Dispose();
            // A nested call that rented its buffer must leave the flag set, because the outer call
            // still holds the scratch builder.
            if (scratch)
            {
                t_ScratchInUse = false;
            }
        }

        /// <summary>Appends one argument with its alignment and specifier.</summary>
        /// <param name="builder">The builder that receives the text.</param>
        /// <param name="value">The argument.</param>
        /// <param name="alignment">Positive right-aligns, negative left-aligns.</param>
        /// <param name="specifier">The format specifier, possibly empty.</param>
        /// <param name="position">The argument's zero-based position, named in errors.</param>
        internal static void Append<T>(ref Utf16ValueStringBuilder builder, T value, int alignment, ReadOnlySpan<char> specifier, int position)
        {
            // The JIT treats this test as a constant for a value type, so the other branch costs
            // nothing there. A boxed number passed as object has a reference type for T and goes
            // to AppendObject.
            if (typeof(T).IsValueType)
            {
                AppendValue(ref builder, ref value, alignment, specifier, position);
                return;
            }

            AppendObject(ref builder, value, alignment, specifier, position);
        }

        /// <summary>
        /// Unsafe.As reinterprets the reference without a conversion or a check, so each cast must
        /// name exactly the type its branch has just tested. The specific types come first; the
        /// ValueFormatter lookup and the boxing object path only see what is left.
        /// </summary>
        private static void AppendValue<T>(ref Utf16ValueStringBuilder builder, ref T value, int alignment, ReadOnlySpan<char> specifier, int position)
        {
            // Integers without a specifier are plain digits whatever the culture; everything else follows the current culture.
            if (typeof(T) == typeof(int))
            {
                AppendFormattable(ref builder, Unsafe.As<T, int>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(long))
            {
                AppendFormattable(ref builder, Unsafe.As<T, long>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(byte))
            {
                AppendFormattable(ref builder, Unsafe.As<T, byte>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(uint))
            {
                AppendFormattable(ref builder, Unsafe.As<T, uint>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(ulong))
            {
                AppendFormattable(ref builder, Unsafe.As<T, ulong>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(short))
            {
                AppendFormattable(ref builder, Unsafe.As<T, short>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(ushort))
            {
                AppendFormattable(ref builder, Unsafe.As<T, ushort>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(sbyte))
            {
                AppendFormattable(ref builder, Unsafe.As<T, sbyte>(ref value), alignment, specifier, IntegerProvider(specifier), position);
            }
            else if (typeof(T) == typeof(float))
            {
                // Fractional types need the current culture even without a specifier, because the
                // decimal separator depends on it: 1.5 becomes "1,5" under German settings.
                AppendFormattable(ref builder, Unsafe.As<T, float>(ref value), alignment, specifier, CultureInfo.CurrentCulture, position);
            }
            else if (typeof(T) == typeof(double))
            {
                AppendFormattable(ref builder, Unsafe.As<T, double>(ref value), alignment, specifier, CultureInfo.CurrentCulture, position);
            }
            else if (typeof(T) == typeof(decimal))
            {
                AppendFormattable(ref builder, Unsafe.As<T, decimal>(ref value), alignment, specifier, CultureInfo.CurrentCulture, position);
            }
            else if (typeof(T) == typeof(DateTime))
            {
                AppendFormattable(ref builder, Unsafe.As<T, DateTime>(ref value), alignment, specifier, CultureInfo.CurrentCulture, position);
            }
            else if (typeof(T) == typeof(bool))
            {
                // The specifier is not used for bool, char or TypeNamePair; only the alignment
                // applies to them.
                AppendText(ref builder, Unsafe.As<T, bool>(ref value) ? bool.TrueString : bool.FalseString, alignment);
            }
            else if (typeof(T) == typeof(char))
            {
                char c = Unsafe.As<T, char>(ref value);
                // A one-character span over the local avoids creating a string. The local outlives
                // the call, and AppendText copies the character into the builder.
                AppendText(ref builder, new ReadOnlySpan<char>(in c), alignment);
            }
            else if (typeof(T) == typeof(TypeNamePair))
            {
                // ToString may itself format text through this class. It finishes before
                // AppendText touches this builder, and its own Take supplies a different one.
                AppendText(ref builder, Unsafe.As<T, TypeNamePair>(ref value).ToString(), alignment);
            }
            else if (typeof(T) == typeof(Vector2))
            {
                Vector2 v = Unsafe.As<T, Vector2>(ref value);
                // All vector sizes share one writer: the last number says how many components are
                // written, and the zeros only fill the unused parameters.
                AppendVector(ref builder, v.X, v.Y, 0f, 0f, 2, alignment, specifier, position);
            }
            else if (typeof(T) == typeof(Vector3))
            {
                Vector3 v = Unsafe.As<T, Vector3>(ref value);
                AppendVector(ref builder, v.X, v.Y, v.Z, 0f, 3, alignment, specifier, position);
            }
            else if (typeof(T) == typeof(Vector4))
            {
                Vector4 v = Unsafe.As<T, Vector4>(ref value);
                AppendVector(ref builder, v.X, v.Y, v.Z, v.W, 4, alignment, specifier, position);
            }
            else if (ValueFormatter<T>.TryFormat != null)
            {
                AppendWithFormatter(ref builder, ref value, alignment, specifier, position);
            }
            else
            {
                // No span formatter (a nullable, a plain struct): the object path, as the platform would render it.
                AppendObject<object?>(ref builder, value, alignment, specifier, position);
            }
        }

        /// <summary>
        /// With no specifier, -5 is written "-5" even where the culture defines another minus sign.
        /// With "N0", 1234 follows the current culture, for example "1,234" or "1.234".
        /// </summary>
        private static IFormatProvider IntegerProvider(ReadOnlySpan<char> specifier) =>
            specifier.IsEmpty ? CultureInfo.InvariantCulture : CultureInfo.CurrentCulture;

        /// <summary>
        /// Case order matters. Enums also implement IFormattable, so they are caught before the
        /// formattable cases and written through their plain ToString. Null becomes empty text that
        /// still receives its padding, so a null with alignment 4 gives four spaces.
        /// </summary>
        private static void AppendObject<T>(ref Utf16ValueStringBuilder builder, T value, int alignment, ReadOnlySpan<char> specifier, int position)
        {
            switch (value)
            {
                case null:
                    AppendText(ref builder, ReadOnlySpan<char>.Empty, alignment);
                    return;
                case string text:
                    AppendText(ref builder, text, alignment);
                    return;
                case Enum enumeration:
                    AppendText(ref builder, enumeration.ToString(), alignment);
                    return;
                case ISpanFormattable formattable:
                    // Keeps a boxed integer consistent with the unboxed path, which makes the same
                    // choice of provider by type.
                    IFormatProvider provider = IsInteger(formattable) ? IntegerProvider(specifier) : CultureInfo.CurrentCulture;
                    AppendFormattable(ref builder, formattable, alignment, specifier, provider, position);
                    return;
                // Without a specifier this case is skipped, and the value falls through to its
                // parameterless ToString below.
                case IFormattable plain when !specifier.IsEmpty:
                    AppendText(ref builder, plain.ToString(specifier.ToString(), CultureInfo.CurrentCulture), alignment);
                    return;
                default:
                    // A ToString that returns null converts to an empty span, so it is written
                    // like empty text.
                    AppendText(ref builder, value.ToString(), alignment);
                    return;
            }
        }

        /// <summary>
        /// The tests match the exact boxed type. An int? holding 7 boxes as a plain int and
        /// matches, while a boxed enum does not match its underlying type.
        /// </summary>
        private static bool IsInteger(object value) =>
            value is int || value is long || value is byte || value is uint || value is ulong || value is short || value is ushort || value is sbyte
            || value is nint || value is nuint || value is Int128 || value is UInt128;

        private static void AppendWithFormatter<T>(ref Utf16ValueStringBuilder builder, ref T value, int alignment, ReadOnlySpan<char> specifier, int position)
        {
            // The only caller has already checked that this delegate is not null.
            ValueFormatter<T>.Formatter format = ValueFormatter<T>.TryFormat!;
            IFormatProvider provider = ValueFormatter<T>.IsInteger ? IntegerProvider(specifier) : CultureInfo.CurrentCulture;
            int right = alignment > 0 ? alignment : 0;
            Span<char> span = builder.GetSpan(right);
            if (!format(ref value, span, out int written, specifier, provider))
            {
                // The same single retry as in AppendFormattable, for values formatted through a
                // delegate instead of the interface.
                span = builder.GetSpan(Math.Max(span.Length + 1, right));
                if (!format(ref value, span, out written, specifier, provider))
                {
                    TextThrowHelper.ThrowCannotFormatArgument(position);
                }
            }

            Commit(ref builder, span, written, alignment);
        }

        /// <summary>
        /// The generic constraint lets a struct's TryFormat be called without boxing. Nothing
        /// counts as written until Commit advances the builder, so a failed first attempt leaves
        /// only characters that the retry overwrites.
        /// </summary>
        private static void AppendFormattable<TValue>(ref Utf16ValueStringBuilder builder, TValue value, int alignment, ReadOnlySpan<char> specifier, IFormatProvider provider, int position)
            where TValue : ISpanFormattable
        {
            // Only right alignment reserves its width in advance, because Commit shifts the text
            // inside this same span. Left alignment requests its trailing spaces separately
            // afterwards.
            int right = alignment > 0 ? alignment : 0;
            Span<char> span = builder.GetSpan(right);
            if (!value.TryFormat(span, out int written, specifier, provider))
            {
                // Grown once (to at least twice the capacity); a value that still has no room is refused.
                span = builder.GetSpan(Math.Max(span.Length + 1, right));
                // Asking for one character more than the free space forces the builder to grow:
                // with 10 free, it asks for at least 11. The span must be fetched again, since
                // growth can replace the underlying buffer.
                if (!value.TryFormat(span, out written, specifier, provider))
                {
                    TextThrowHelper.ThrowCannotFormatArgument(position);
                }
            }

            Commit(ref builder, span, written, alignment);
        }

        /// <summary>Renders like the vector's own text form: "&lt;x, y, z&gt;" with the culture's group separator.</summary>
        private static void AppendVector(ref Utf16ValueStringBuilder builder, float x, float y, float z, float w, int count, int alignment, ReadOnlySpan<char> specifier, int position)
        {
            CultureInfo culture = CultureInfo.CurrentCulture;
            // The group separator stands between components, followed by a space: (1, 2.5) gives
            // "<1, 2.5>" in US English and "<1. 2,5>" in German.
            string separator = NumberFormatInfo.GetInstance(culture).NumberGroupSeparator;
            ReadOnlySpan<char> format = specifier.IsEmpty ? "G" : specifier;
            int right = alignment > 0 ? alignment : 0;
            Span<char> span = builder.GetSpan(right);
            if (!TryWriteVector(span, x, y, z, w, count, format, culture, separator, out int written))
            {
                span = builder.GetSpan(Math.Max(span.Length + 1, right));
                if (!TryWriteVector(span, x, y, z, w, count, format, culture, separator, out written))
                {
                    TextThrowHelper.ThrowCannotFormatArgument(position);
                }
            }

            Commit(ref builder, span, written, alignment);
        }

        /// <summary>
        /// Returns false as soon as something does not fit. The characters and count left by then
        /// are partial, and the caller must not commit them; a retry starts again from zero.
        /// </summary>
        private static bool TryWriteVector(Span<char> span, float x, float y, float z, float w, int count, ReadOnlySpan<char> format, CultureInfo culture, string separator, out int written)
        {
            written = 0;
            // The builder may have no free space left when no width was reserved, and the first
            // bracket would then be written out of range.
            if (span.IsEmpty)
            {
                return false;
            }

            span[written++] = '<';
            for (int i = 0; i < count; i++)
            {
                if (i > 0)
                {
                    // Checks only the separator and its space, 2 characters for ","; the
                    // component's TryFormat checks its own room.
                    if (span.Length - written < separator.Length + 1)
                    {
                        return false;
                    }

                    separator.AsSpan().CopyTo(span.Slice(written));
                    written += separator.Length;
                    span[written++] = ' ';
                }

                float component = i == 0 ? x : i == 1 ? y : i == 2 ? z : w;
                if (!component.TryFormat(span.Slice(written), out int part, format, culture))
                {
                    return false;
                }

                written += part;
            }

            // The components may have filled the span exactly. "<1, 2>" needs 6 characters, so a
            // span of 5 gets as far as "<1, 2" and fails here.
            if (written >= span.Length)
            {
                return false;
            }

            span[written++] = '>';
            return true;
        }

        /// <summary>Commits <paramref name="written"/> characters formatted at the start of <paramref name="span"/>, padded to the alignment.</summary>
        private static void Commit(ref Utf16ValueStringBuilder builder, Span<char> span, int written, int alignment)
        {
            // With "123" and alignment 5, the padding is 2: the digits move to offset 2, two
            // spaces fill the front, and the builder advances by 5. Text as wide as the alignment
            // or wider is never cut.
            if (alignment > written)
            {
                // The span was taken with room for the whole width, so the padding goes in front in place.
                int padding = alignment - written;
                // Source and target may overlap, which CopyTo handles. The move must come before
                // the fill, which would otherwise overwrite the first characters.
                span.Slice(0, written).CopyTo(span.Slice(padding));
                span.Slice(0, padding).Fill(' ');
                builder.Advance(alignment);
                return;
            }

            // Advance before padding, because AppendSpaces writes at the builder's current end.
            // For alignment -5 and 3 characters written, it adds 2 spaces; a positive alignment
            // makes the test below false.
            builder.Advance(written);
            if (-alignment > written)
            {
                AppendSpaces(ref builder, -alignment - written);
            }
        }

        /// <summary>
        /// The length is known beforehand here, so leading spaces, text and trailing spaces are
        /// simply appended in order and nothing has to be moved. At most one of the two paddings
        /// applies, depending on the sign.
        /// </summary>
        private static void AppendText(ref Utf16ValueStringBuilder builder, ReadOnlySpan<char> text, int alignment)
        {
            if (alignment > text.Length)
            {
                AppendSpaces(ref builder, alignment - text.Length);
            }

            builder.Append(text);
            if (-alignment > text.Length)
            {
                AppendSpaces(ref builder, -alignment - text.Length);
            }
        }

        private static void AppendSpaces(ref Utf16ValueStringBuilder builder, int count)
        {
            // GetSpan may return more than was asked for, so the slice limits the fill to count.
            // The spaces become part of the text only through Advance.
            builder.GetSpan(count).Slice(0, count).Fill(' ');
            builder.Advance(count);
        }
    }
}
