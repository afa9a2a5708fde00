/*
 * Exchanges two variables in place by tuple assignment through their references.
 */
namespace Tempo
{
    /// <summary>Small object utilities.</summary>
    public static class ObjectHelper
    {
        public static void Swap<T>(ref T t1, ref T t2)
        {
            (t1, t2) = (t2, t1);
        }
    }
}
