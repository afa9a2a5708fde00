/*
 * Reports one resource that could not be applied. Create takes an instance from the reference pool
 * and fills it; Clear empties it for reuse.
 */
namespace GameFramework.Resource
{
    /// <summary>A resource of a pack could not be applied; pooled.</summary>
    public sealed class ResourceApplyFailureEventArgs : GameFrameworkEventArgs
    {
        public string Name { get; private set; } = null!;

        public string ResourcePackPath { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public static ResourceApplyFailureEventArgs Create(string name, string resourcePackPath, string errorMessage)
        {
            ResourceApplyFailureEventArgs e = ReferencePool.Acquire<ResourceApplyFailureEventArgs>();
            e.Name = name;
            e.ResourcePackPath = resourcePackPath;
            e.ErrorMessage = errorMessage;
            return e;
        }

        public override void Clear()
        {
            // Dropping the strings keeps an idle instance from holding them in memory. Handlers
            // should copy what they need, not keep the instance.
            Name = null!;
            ResourcePackPath = null!;
            ErrorMessage = null!;
        }
    }
}
