using System;

namespace FECS
{
    /// <summary>A view variant of kind <typeparamref name="TBase"/>: it gets no id or set of its own and aliases the group whose type name it ends with.</summary>
    public abstract class GroupV<TBase> : Group
    {
        protected GroupV() : base(typeof(TBase), Type.EmptyTypes)
        {
        }
    }

    /// <summary>A view variant of kind <typeparamref name="TBase"/>: it gets no id or set of its own and aliases the group whose type name it ends with.</summary>
    public abstract class GroupV<TBase, TState1> : Group
        where TState1 : GroupState, new()
    {
        protected GroupV() : base(typeof(TBase), new[] { typeof(TState1) })
        {
        }
    }

    /// <summary>A view variant of kind <typeparamref name="TBase"/>: it gets no id or set of its own and aliases the group whose type name it ends with.</summary>
    public abstract class GroupV<TBase, TState1, TState2> : Group
        where TState1 : GroupState, new()
        where TState2 : GroupState, new()
    {
        protected GroupV() : base(typeof(TBase), new[] { typeof(TState1), typeof(TState2) })
        {
        }
    }

    /// <summary>A view variant of kind <typeparamref name="TBase"/>: it gets no id or set of its own and aliases the group whose type name it ends with.</summary>
    public abstract class GroupV<TBase, TState1, TState2, TState3> : Group
        where TState1 : GroupState, new()
        where TState2 : GroupState, new()
        where TState3 : GroupState, new()
    {
        protected GroupV() : base(typeof(TBase), new[] { typeof(TState1), typeof(TState2), typeof(TState3) })
        {
        }
    }
}
