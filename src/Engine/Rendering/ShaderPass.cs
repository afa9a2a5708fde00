using System;

namespace Nimbo.Engine.Rendering
{
    /// <summary>One pass of a shader: a name, the tag views pick it by ("Forward", "ShadowCaster", …) and its GLSL 330 sources.</summary>
    public sealed class ShaderPass
    {
        public ShaderPass(string name, string tag, string vertexSource, string fragmentSource)
        {
            Name = name ?? throw new ArgumentNullException(nameof(name));
            Tag = tag ?? throw new ArgumentNullException(nameof(tag));
            VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
            FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        }

        public string Name { get; }

        public string Tag { get; }

        public string VertexSource { get; }

        public string FragmentSource { get; }
    }
}
