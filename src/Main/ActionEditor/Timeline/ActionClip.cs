using System;
using System.Reflection;
using System.Text.Json.Serialization;
using FECS;
using Main;
using MongoDB.Bson.Serialization.Attributes;
using ShareMain;

namespace Qor.ActionEditor
{
    /// <summary>
    /// Base of the clips of an action. A clip stores only its start; its end follows from <see cref="LengthF"/>, which
    /// clip types with a real length override. Systems and jobs refer to a clip by <see cref="Handle"/>, its slot in
    /// the process-wide action-clip pool, taken on first read and given back by <see cref="Dispose"/>. Not thread-safe.
    /// </summary>
    public abstract class ActionClip : DirectableAsset, IDisposable
    {
        [BsonElement("startTimeF")]
        [JsonInclude]
        [JsonPropertyName("startTimeF")]
        private FP startTimeF;

        public int ActionID;
        public int ActionType;
        public int StartTimeFrame;

        // Runtime only: a stored or copied clip must not claim the pool slot of the clip it came from.
        [NonSerialized]
        [BsonIgnore]
        [JsonIgnore]
        private ManagedHandle _managedHandle;

        /// <summary>The start; a change of at most 0.0001 is ignored, and a negative start is stored as 0.</summary>
        [JsonIgnore]
        [BsonIgnore]
        public override FP StartTimeF
        {
            get => startTimeF;
            set
            {
                if (FMath.Abs(startTimeF - value) > F64.C0p0001)
                {
                    startTimeF = FP.Max(F64.C0, value);
                }
            }
        }

        /// <summary>Start plus length; setting it hands the new length (never negative) to <see cref="LengthF"/>.</summary>
        [JsonIgnore]
        [BsonIgnore]
        public override FP EndTimeF
        {
            get => StartTimeF + LengthF;
            set
            {
                if (FMath.Abs(StartTimeF + LengthF - value) > F64.C0p0001)
                {
                    LengthF = FP.Max(F64.C0, value - StartTimeF);
                }
            }
        }

        /// <summary>Gives the pool slot back (when it is still this clip's) and forgets the handle; harmless when repeated.</summary>
        public virtual void Dispose()
        {
            // The pool frees only a handle whose slot version still matches, so a stale handle frees nothing.
            if (_managedHandle.RawValue != 0) ManagedObjects.FreeGlobalActionClip(_managedHandle);
            _managedHandle = default;
        }

        /// <summary>0.01 in the base class, which ignores a new length; clip types with a real length override both.</summary>
        [JsonIgnore]
        [BsonIgnore]
        public virtual FP LengthF
        {
            get => F64.C0p01;
            set { }
        }

        /// <summary>The clip type's display name: its <see cref="NameAttribute"/>, else its class name split into words.</summary>
        [JsonIgnore]
        [BsonIgnore]
        public virtual string info
        {
            get
            {
                Type type = GetType();
                NameAttribute? named = type.GetCustomAttribute<NameAttribute>(inherit: true);
                return named != null ? named.name : type.Name.SplitCamelCase();
            }
        }

        /// <summary>Whether the clip is complete enough to play; false in the base class.</summary>
        [JsonIgnore]
        [BsonIgnore]
        public virtual bool isValid => false;

        /// <summary>
        /// The clip's handle in the shared action-clip pool, registering the clip when it has none or its slot was
        /// freed elsewhere.
        /// </summary>
        /// <exception cref="InvalidOperationException">No managed-object store has been published yet.</exception>
        [JsonIgnore]
        [BsonIgnore]
        public ManagedHandle Handle
        {
            get
            {
                ManagedObjects store = ManagedObjects.Instance ?? throw new InvalidOperationException(ThrowHelper.NoManagedObjects);
                if (store.IsValidActionClip(_managedHandle)) return _managedHandle;
                ManagedObjects.EnsureGlobalActionClipsInitialized();
                _managedHandle = ManagedObjects.AllocGlobalActionClip(this);
                return _managedHandle;
            }
        }
    }
}
