using System.Text.Json.Serialization;
using MongoDB.Bson.Serialization.Attributes;
using ShareMain;

namespace Qor.ActionEditor
{
    /// <summary>
    /// Base of everything placed on a timeline: a start and an end in fixed-point time. Here both are plain values;
    /// clips derive them from their own start and length. The times are runtime views, not part of the stored form.
    /// </summary>
    public abstract class DirectableAsset : BaseTemp, IData
    {
        private FP m_StartTimeF;
        private FP m_EndTimeF;

        [JsonIgnore]
        [BsonIgnore]
        public virtual FP StartTimeF
        {
            get => m_StartTimeF;
            set => m_StartTimeF = value;
        }

        [JsonIgnore]
        [BsonIgnore]
        public virtual FP EndTimeF
        {
            get => m_EndTimeF;
            set => m_EndTimeF = value;
        }

        /// <summary>Writes the asset back to its stored form; nothing in the base class.</summary>
        public virtual void SaveToAssets()
        {
        }
    }
}
