using System;

namespace Tempo
{
    /// <summary>Metadata marking a field a reset tool must leave alone. Nothing in the runtime reads it.</summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
    public sealed class ResetIgnoreAttribute : Attribute
    {
        public ResetIgnoreAttribute()
        {
        }

        public ResetIgnoreAttribute(string reason)
        {
            Reason = reason;
        }

        public string? Reason { get; set; }
    }
}
