using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>An empty data asset the authoring tool's previews attach their temporary objects to.</summary>
    public class InspectorPreviewAsset : DataAsset
    {
    }
}
