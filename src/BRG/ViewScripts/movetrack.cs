using System.Numerics;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>Moves its object every frame by <see cref="movementVector"/> units per second along the object's own axes.</summary>
    // The system's own name, all lower case.
#pragma warning disable CS8981
    public sealed class movetrack : Component
#pragma warning restore CS8981
    {
        public Vector3 movementVector;

        protected override void OnUpdate()
        {
            Transform.Position += Vector3.Transform(movementVector * FrameTime.DeltaTime, Transform.Rotation);
        }
    }
}
