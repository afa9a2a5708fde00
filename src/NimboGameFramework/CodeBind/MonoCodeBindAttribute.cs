using System;

namespace CodeBind
{
    /// <summary>Marks a form class bound through a <see cref="CSCodeBindMono"/>; element names are split at <see cref="SeparatorChar"/>.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class MonoCodeBindAttribute : CodeBindAttribute
    {
        public MonoCodeBindAttribute()
            : this('_')
        {
        }

        public MonoCodeBindAttribute(char separatorChar) => SeparatorChar = separatorChar;

        public char SeparatorChar { get; }
    }
}
