namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>Composite formatting through the installed text helper, or the platform's own when none is installed.</summary>
        public static partial class Text
        {
            private static volatile ITextHelper? s_TextHelper;

            /// <summary>Installs the text helper; null removes it.</summary>
            public static void SetTextHelper(ITextHelper? textHelper)
            {
                s_TextHelper = textHelper;
            }
        }
    }
}
