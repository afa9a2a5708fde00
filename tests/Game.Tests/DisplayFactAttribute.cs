using System;

namespace Nimbo.Game.Tests
{
    /// <summary>A fact that needs a display; skipped, with the reason, when DISPLAY is unset.</summary>
    public sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "Needs a display: DISPLAY is unset. Run the tests under 'xvfb-run -a' (as .ci/run does) to include window tests.";
            }
        }
    }
}
