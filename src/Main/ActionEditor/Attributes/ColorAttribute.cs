using System;
using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>The colour of a clip type, kept exactly as given.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class ColorAttribute : Attribute
    {
        public readonly Color Color;

        public ColorAttribute(float r, float g, float b, float a)
        {
            Color = new Color(r, g, b, a);
        }

        public ColorAttribute(Color color)
        {
            Color = color;
        }
    }
}
