/*
 * Carries the error text, and optionally the exception that caused it, for the failures the
 * framework reports itself; it adds no state to Exception, so handlers can tell it apart only by
 * type and message.
 */
using System;
using System.Runtime.Serialization;

namespace GameFramework
{
    /// <summary>The framework's exception for contract violations: invalid argument, missing helper, unknown type, duplicate start.</summary>
    [Serializable]
    public class GameFrameworkException : Exception
    {
        public GameFrameworkException()
        {
        }

        public GameFrameworkException(string? message)
            : base(message)
        {
        }

        public GameFrameworkException(string? message, Exception? innerException)
            : base(message, innerException)
        {
        }

#pragma warning disable SYSLIB0051 // kept so the type keeps its serialization constructor shape
        /// <summary>
        /// The runtime's serialization finds this constructor by its signature, so removing it
        /// would break restoring a serialized instance; it is protected so that derived exceptions
        /// can chain to it.
        /// </summary>
        protected GameFrameworkException(SerializationInfo info, StreamingContext context)
            : base(info, context)
        {
        }
#pragma warning restore SYSLIB0051
    }
}
