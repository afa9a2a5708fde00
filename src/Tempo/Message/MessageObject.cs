using System;
using MemoryPack;
using MongoDB.Bson.Serialization.Attributes;

namespace Tempo
{
    /// <summary>
    /// Base of application messages: declare <c>[Message(opcode)] [MemoryPackable] partial class … : MessageObject</c>,
    /// take instances with <see cref="Create{T}"/> and hand them to a send, which disposes them. A pooled message
    /// is not cleared on disposal; the next decode overwrites its body fields.
    /// </summary>
    /// <remarks>
    /// The pool bookkeeping (<see cref="IsFromPool"/>, <see cref="PendingAsyncOps"/>) is never part of a body,
    /// so decoding into a pooled instance cannot change whether or how it goes back to the pool.
    /// </remarks>
    public abstract class MessageObject : ProtoObject, IMessage, IDisposable, IPool
    {
        /// <summary>A counter for the owner's use; the runtime never reads or writes it.</summary>
        [MemoryPackIgnore]
        [BsonIgnore]
        public int PendingAsyncOps;

        /// <summary>Taken from the object pool and owed back to it; written by the pool.</summary>
        [MemoryPackIgnore]
        [BsonIgnore]
        public virtual bool IsFromPool { get; set; }

        /// <summary>With <paramref name="pool"/> an instance from the object pool (or a new one), otherwise a new unpooled one.</summary>
        public static T Create<T>(bool pool = true) where T : MessageObject
        {
            return (T)ObjectPool.Instance!.Fetch(typeof(T), pool);
        }

        /// <summary>Returns a pooled message to its pool once; does nothing for an unpooled or already returned one.</summary>
        public virtual void Dispose()
        {
            if (!IsFromPool)
            {
                return;
            }

            ObjectPool.Instance!.Recycle(this);
        }
    }
}
