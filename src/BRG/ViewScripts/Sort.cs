using System.Numerics;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>A layout aid: on enable the children stand in rows of 20, 12 units apart, scaled 3.</summary>
    public sealed class Sort : Component
    {
        protected override void OnEnabled()
        {
            Transform t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform child = t.GetChild(i);
                child.LocalPosition = new Vector3(12f * i - 240f * (i / 20), 0f, -0.75f * i);
                child.LocalScale = new Vector3(3f, 3f, 3f);
            }
        }
    }
}
