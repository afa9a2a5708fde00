using System;

namespace GameFramework.Fsm
{
    /// <summary>
    /// A state of a machine owned by a <typeparamref name="T"/>. The machine calls <see cref="OnInit"/> once when it is
    /// created, <see cref="OnEnter"/> / <see cref="OnLeave"/> around each stay, <see cref="OnUpdate"/> every frame of a
    /// stay and <see cref="OnDestroy"/> once when it is destroyed.
    /// </summary>
    public abstract class FsmState<T> where T : class
    {
        protected internal virtual void OnInit(IFsm<T> fsm)
        {
        }

        protected internal virtual void OnEnter(IFsm<T> fsm)
        {
        }

        protected internal virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds)
        {
        }

        /// <param name="fsm">The machine leaving this state.</param>
        /// <param name="isShutdown">True when the machine is being destroyed rather than changing state.</param>
        protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown)
        {
        }

        protected internal virtual void OnDestroy(IFsm<T> fsm)
        {
        }

        protected void ChangeState<TState>(IFsm<T> fsm) where TState : FsmState<T>
        {
            Fsm<T>? fsmImplement = fsm as Fsm<T>;
            if (fsmImplement == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmInvalid);
            }

            fsmImplement.ChangeState<TState>();
        }

        protected void ChangeState(IFsm<T> fsm, Type stateType)
        {
            Fsm<T>? fsmImplement = fsm as Fsm<T>;
            if (fsmImplement == null)
            {
                ThrowHelper.Throw(ThrowHelper.FsmInvalid);
            }

            if (stateType == null)
            {
                ThrowHelper.Throw(ThrowHelper.StateTypeInvalid);
            }

            if (!typeof(FsmState<T>).IsAssignableFrom(stateType))
            {
                ThrowHelper.ThrowNamedStateTypeInvalid(stateType.FullName);
            }

            fsmImplement.ChangeState(stateType);
        }
    }
}
