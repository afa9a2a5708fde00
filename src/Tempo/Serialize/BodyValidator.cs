using System;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Tempo
{
    /// <summary>
    /// Walks a received body along its type's shape before the serializer sees it, checking every header, count and
    /// length against the bytes left, so no body reaches a reader that could read outside it. A body passes only when
    /// it is exactly what the serializer's writer produces for some value: strings in UTF-8 must be valid and carry
    /// their true UTF-16 length, object headers their type's member count, and nothing may follow the value.
    /// </summary>
    internal static class BodyValidator
    {
        /// <summary>Deeper nesting than this is refused, so a self-containing type cannot exhaust the decoder's stack.</summary>
        internal const int MaxDepth = 32;

        /// <summary>Fails with <see cref="System.IO.InvalidDataException"/> unless <paramref name="body"/> is a sound encoding of <paramref name="type"/>.</summary>
        internal static void Check(Type type, ReadOnlySpan<byte> body)
        {
            BodyShape? shape = BodyLayouts.Get(type, out string? reason);
            if (shape == null)
            {
                throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.BodyUnchecked, type.FullName, reason));
            }

            int position = 0;
            if (!Walk(shape, body, ref position, 0) || position != body.Length)
            {
                throw new System.IO.InvalidDataException(string.Format(CultureInfo.InvariantCulture, ThrowHelper.BodyMalformed, type.Name, position, body.Length));
            }
        }

        private static bool Walk(BodyShape shape, ReadOnlySpan<byte> body, ref int position, int depth)
        {
            int left = body.Length - position;
            switch (shape.Kind)
            {
                case BodyKind.Unmanaged:
                    if (left < shape.Size)
                    {
                        return false;
                    }

                    position += shape.Size;
                    return true;
                case BodyKind.String:
                    return WalkString(body, ref position);
                case BodyKind.UnmanagedArray:
                {
                    if (!ReadCount(body, ref position, out int count))
                    {
                        return false;
                    }

                    long bytes = (long)count * shape.Size;
                    if (bytes > body.Length - position)
                    {
                        return false;
                    }

                    position += (int)bytes;
                    return true;
                }

                case BodyKind.Collection:
                case BodyKind.Dictionary:
                {
                    if (depth >= MaxDepth || !ReadCount(body, ref position, out int count))
                    {
                        return false;
                    }

                    // Every element takes at least one byte, so a count beyond the bytes left is a lie.
                    int perItem = shape.Kind == BodyKind.Dictionary ? 2 : 1;
                    if ((long)count * perItem > body.Length - position)
                    {
                        return false;
                    }

                    for (int i = 0; i < count; i++)
                    {
                        if (!Walk(shape.Element!, body, ref position, depth + 1)
                            || (shape.Kind == BodyKind.Dictionary && !Walk(shape.Value!, body, ref position, depth + 1)))
                        {
                            return false;
                        }
                    }

                    return true;
                }

                default:
                {
                    if (left < 1)
                    {
                        return false;
                    }

                    byte header = body[position++];
                    if (header == 255)
                    {
                        return true;
                    }

                    BodyShape[] members = shape.Members;
                    if (header != members.Length || depth >= MaxDepth)
                    {
                        return false;
                    }

                    foreach (BodyShape member in members)
                    {
                        if (!Walk(member, body, ref position, depth + 1))
                        {
                            return false;
                        }
                    }

                    return true;
                }
            }
        }

        /// <summary>A collection count: -1 (null, read as no elements) or zero and up.</summary>
        private static bool ReadCount(ReadOnlySpan<byte> body, ref int position, out int count)
        {
            count = 0;
            if (body.Length - position < 4)
            {
                return false;
            }

            int header = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(position));
            position += 4;
            if (header < -1)
            {
                return false;
            }

            count = Math.Max(header, 0);
            return true;
        }

        private static bool WalkString(ReadOnlySpan<byte> body, ref int position)
        {
            if (body.Length - position < 4)
            {
                return false;
            }

            int header = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(position));
            position += 4;
            if (header == -1 || header == 0)
            {
                return true;
            }

            if (header > 0)
            {
                long bytes = (long)header * 2;
                if (bytes > body.Length - position)
                {
                    return false;
                }

                position += (int)bytes;
                return true;
            }

            if (body.Length - position < 4)
            {
                return false;
            }

            int utf8Length = ~header;
            int utf16Length = BinaryPrimitives.ReadInt32LittleEndian(body.Slice(position));
            position += 4;
            if (utf8Length > body.Length - position)
            {
                return false;
            }

            ReadOnlySpan<byte> utf8 = body.Slice(position, utf8Length);
            if (!Utf8.IsValid(utf8) || utf16Length != Encoding.UTF8.GetCharCount(utf8))
            {
                return false;
            }

            position += utf8Length;
            return true;
        }
    }
}
