using System.Text.Json.Serialization;
using Nimbo.Engine;

namespace Main
{
    /// <summary>The built-in switch asset: whether the boot downloads only the first pack and leaves the rest to downloads during play.</summary>
    public sealed class DynamicResourceSwitchAsset : DataAsset
    {
        [JsonInclude]
        [JsonPropertyName("m_PlayWhileDownload")]
        internal bool m_PlayWhileDownload;

        [JsonIgnore]
        public bool PlayWhileDownload => m_PlayWhileDownload;
    }
}
