using System.Collections.Generic;

namespace Nimbo.Tools.ContentServer
{
    /// <summary>
    /// How "POST /Ver.ashx" answers well-signed requests. <see cref="Replies"/> are used one per request, in order
    /// ("{port}" becomes the server's port); once they are used up, the default reply follows. A <see cref="Status"/>
    /// answers that HTTP status with an empty body, a <see cref="StallSeconds"/> delays every answer. A badly signed
    /// request always gets "ret=-1".
    /// </summary>
    public sealed class VerScenario
    {
        public List<string> Replies { get; set; } = new List<string>();

        /// <summary>Answer this status with an empty body (0: answer a reply).</summary>
        public int Status { get; set; }

        /// <summary>Seconds to wait before answering (0: none).</summary>
        public double StallSeconds { get; set; }
    }
}
