using System;

namespace Tempo
{
    /// <summary>Position of an enumeration value and parsing by exact name.</summary>
    public static class EnumHelper
    {
        /// <summary>
        /// The position of the first member whose value is <paramref name="value"/> in the platform's listing of
        /// the values (ascending as unsigned, duplicates included), or -1. <typeparamref name="T"/> must be backed
        /// by int32; another underlying type fails with <see cref="InvalidCastException"/>.
        /// </summary>
        public static int EnumIndex<T>(int value) where T : struct, Enum
        {
            Array values = Enum.GetValues(typeof(T));
            for (int i = 0; i < values.Length; i++)
            {
                if ((int)values.GetValue(i)! == value)
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>The member named exactly <paramref name="str"/> (case-sensitive), or the default value.</summary>
        public static T FromString<T>(string str) where T : struct, Enum
        {
            if (!Enum.IsDefined(typeof(T), str))
            {
                return default;
            }

            return (T)Enum.Parse(typeof(T), str);
        }
    }
}
