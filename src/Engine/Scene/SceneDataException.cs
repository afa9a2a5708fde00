using System;

namespace Nimbo.Engine
{
    /// <summary>A scene file that cannot be loaded: bad JSON, an unknown component type or field, or a value of the wrong kind.
    /// The message names the scene, object, component and field involved.</summary>
    public sealed class SceneDataException : Exception
    {
        public SceneDataException(string message)
            : base(message)
        {
        }

        public SceneDataException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
