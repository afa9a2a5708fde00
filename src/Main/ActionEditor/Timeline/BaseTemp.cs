using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>Base of the timeline's data assets: an id and a display name, both stored.</summary>
    public class BaseTemp : DataAsset
    {
        public int ID;
        public string Name = string.Empty;
    }
}
