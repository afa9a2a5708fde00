using System.Collections.Generic;
using MongoDB.Bson.Serialization.Attributes;
using ShareMain;

namespace Qor.ActionEditor
{
    /// <summary>An action or skill: its clips placed in time and the values the game logic reads while playing it.</summary>
    public abstract class ActionAsset : DirectableAsset
    {
        public FP RealLengthF;
        public bool HaveAnimation;
        public int SummonKeepAliveFrame;
        public List<ActionClip> clips = new List<ActionClip>();

        /// <summary>Animation ids; rebuilt from the clips, so the document form leaves them out.</summary>
        [BsonIgnore]
        public List<int> animations = new List<int>();

        public bool isKeepAnimation;
        public int CD = 2000;
        public int CD2;
    }
}
