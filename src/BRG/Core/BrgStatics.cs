[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "BRG.BrgStatics")]

namespace BRG
{
    /// <summary>The one reset of the batched renderer's process-wide state, for tests (the manager and its renderers, retired buffers, pass features, static-map switches).</summary>
    internal static class BrgStatics
    {
        internal static void ResetForTests()
        {
            BRG_GlobalManager.ResetForTests();
            BRGRetireList.FreeAll();
            CharacterOutlineRendererFeature.ResetForTests();
            ScreenSpaceOutlineRendererFeature.ResetForTests();
            PlanarReflectionRendererFeature.ResetForTests();
            UFramework.Runtime.URPHelper.ResetForTests();
            StaticMapBRGRenderer.ResetStaticPreserveGpuFlag();
        }
    }
}
