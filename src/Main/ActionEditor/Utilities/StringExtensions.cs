using System.Globalization;
using System.Text.RegularExpressions;

namespace Qor.ActionEditor
{
    /// <summary>Text helpers of the timeline runtime.</summary>
    public static partial class StringExtensions
    {
        /// <summary>
        /// "fireBallClip" → "Fire Ball Clip": the first character upper-cased (current culture), a space before every
        /// capital that follows a small letter, the ends trimmed. Null and empty texts come back unchanged.
        /// </summary>
        public static string SplitCamelCase(this string text)
        {
            if (string.IsNullOrEmpty(text)) return text;
            string capitalised = char.ToUpper(text[0], CultureInfo.CurrentCulture) + text.Substring(1);
            return LowerThenUpper().Replace(capitalised, " $1").Trim();
        }

        [GeneratedRegex("(?<=[a-z])([A-Z])")]
        private static partial Regex LowerThenUpper();
    }
}
