using System;

namespace Nimbo.Engine
{
    /// <summary>A pack that cannot be read: truncated, damaged, or not a pack at all. Nothing of it was loaded.</summary>
    public sealed class PackFormatException : Exception
    {
        public PackFormatException(string message) : base(message)
        {
        }

        public PackFormatException(string message, Exception innerException) : base(message, innerException)
        {
        }
    }
}
