using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using MongoDB.Bson.Serialization;
using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>Keeps runtime state of the engine's data-asset base out of the timeline assets' document form.</summary>
    internal static class TimelineStoredForm
    {
        // The engine layer knows nothing of the document format, so its hide flags are unmapped here; this must
        // happen before the first document of any asset type is read or written, hence when this module loads.
        [ModuleInitializer]
        [SuppressMessage("Usage", "CA2255", Justification = "A class map must be registered before the first document is read, whoever reads it.")]
        internal static void Register()
        {
            BsonClassMap.TryRegisterClassMap<DataAsset>(map =>
            {
                map.AutoMap();
                map.UnmapProperty(asset => asset.HideFlags);
            });
        }
    }
}
