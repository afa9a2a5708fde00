using GameFramework;

namespace Main.Procedure
{
    public sealed partial class ProcedureUpdateResources
    {
        /// <summary>
        /// A size text for the download line, with a blank before the unit ("3 KB") or the bare number ("3") when
        /// <paramref name="withUnit"/> is false, so that "done/total" reads "1/3 MB".
        /// </summary>
        public static string GetByteLengthString(long length, bool withUnit)
        {
            if (length < 1024L)
            {
                return Utility.Text.Format(withUnit ? "{0} B" : "{0}", length);
            }

            if (length < 1024L * 1024L)
            {
                return Utility.Text.Format(withUnit ? "{0:F0} KB" : "{0:F0}", length / 1024f);
            }

            if (length < 1024L * 1024L * 1024L)
            {
                return Utility.Text.Format(withUnit ? "{0:F0} MB" : "{0:F0}", length / (1024f * 1024f));
            }

            return Utility.Text.Format(withUnit ? "{0:F1} GB" : "{0:F1}", length / (1024f * 1024f * 1024f));
        }

        /// <summary>The bytes of one resource counted as done in the download progress.</summary>
        internal sealed class UpdateLengthData
        {
            private readonly string m_Name;

            public UpdateLengthData(string name)
            {
                m_Name = name;
            }

            public string Name => m_Name;

            public int Length { get; set; }
        }
    }
}
