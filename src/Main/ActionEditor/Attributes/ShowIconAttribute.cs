using System;
using Nimbo.Engine.Rendering;

namespace Qor.ActionEditor
{
    /// <summary>The icon of a clip type: a texture, a path, or the icon of another type; each constructor sets one.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public class ShowIconAttribute : Attribute
    {
        public readonly Texture2D? texture;
        public readonly string? iconPath;
        public readonly Type? fromType;

        public ShowIconAttribute(Texture2D texture)
        {
            this.texture = texture;
        }

        public ShowIconAttribute(string iconPath)
        {
            this.iconPath = iconPath;
        }

        public ShowIconAttribute(Type fromType)
        {
            this.fromType = fromType;
        }
    }
}
