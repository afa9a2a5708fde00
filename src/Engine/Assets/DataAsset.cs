using System.Text.Json.Serialization;

namespace Nimbo.Engine
{
    /// <summary>
    /// Base of the plain data assets that game code defines (timeline assets, tables of tuning values): an object
    /// whose public fields are its stored form. Unlike <see cref="EngineAsset"/> it takes no name or pack, so
    /// subclasses are free to use any field names; the hide flags are runtime state and are not stored.
    /// </summary>
    public abstract class DataAsset
    {
        /// <summary>How the engine treats the asset in views, saving and unloading; none when created.</summary>
        [JsonIgnore]
        public HideFlags HideFlags { get; set; }
    }
}
