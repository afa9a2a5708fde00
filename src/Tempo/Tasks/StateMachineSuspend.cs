using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>The suspension step every builder shares.</summary>
    internal static class StateMachineSuspend
    {
        /// <summary>
        /// At a method's first suspension, moves its state into a pooled wrapper. The wrapper is recorded in the
        /// builder (<paramref name="wrapSlot"/>, a field of <paramref name="stateMachine"/>) before the state is
        /// copied, so a value-type machine's copy already knows its wrapper and later suspensions reuse it.
        /// </summary>
        internal static IStateMachineWrap Wrap<TStateMachine>(ref IStateMachineWrap? wrapSlot, ref TStateMachine stateMachine)
            where TStateMachine : IAsyncStateMachine
        {
            IStateMachineWrap? existing = wrapSlot;
            if (existing != null)
            {
                return existing;
            }

            StateMachineWrap<TStateMachine> wrap = StateMachineWrap<TStateMachine>.Rent();
            wrapSlot = wrap;
            wrap.StateMachine = stateMachine;
            return wrap;
        }

        /// <summary>Releases the wrapper (if any) before the outcome is reported, so a continuation may reuse it at once.</summary>
        internal static void Release(ref IStateMachineWrap? wrapSlot)
        {
            IStateMachineWrap? wrap = wrapSlot;
            if (wrap != null)
            {
                wrapSlot = null;
                wrap.Recycle();
            }
        }
    }
}
