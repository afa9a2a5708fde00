using System;

namespace FECS
{
    /// <summary>Base of a concrete group of kind <typeparamref name="TBase"/>.</summary>
    public abstract class Group<TBase> : Group
    {
        protected Group() : base(typeof(TBase), Type.EmptyTypes)
        {
        }
    }

    /// <summary>Base of a concrete group of kind <typeparamref name="TBase"/> with 1 state tag.</summary>
    public abstract class Group<TBase, TState1> : Group
        where TState1 : GroupState, new()
    {
        protected Group() : base(typeof(TBase), new[] { typeof(TState1) })
        {
        }
    }

    /// <summary>Base of a concrete group of kind <typeparamref name="TBase"/> with 2 state tags.</summary>
    public abstract class Group<TBase, TState1, TState2> : Group
        where TState1 : GroupState, new()
        where TState2 : GroupState, new()
    {
        protected Group() : base(typeof(TBase), new[] { typeof(TState1), typeof(TState2) })
        {
        }
    }

    /// <summary>Base of a concrete group of kind <typeparamref name="TBase"/> with 3 state tags.</summary>
    public abstract class Group<TBase, TState1, TState2, TState3> : Group
        where TState1 : GroupState, new()
        where TState2 : GroupState, new()
        where TState3 : GroupState, new()
    {
        protected Group() : base(typeof(TBase), new[] { typeof(TState1), typeof(TState2), typeof(TState3) })
        {
        }
    }

    /// <summary>Base of a concrete group of kind <typeparamref name="TBase"/> with 4 state tags.</summary>
    public abstract class Group<TBase, TState1, TState2, TState3, TState4> : Group
        where TState1 : GroupState, new()
        where TState2 : GroupState, new()
        where TState3 : GroupState, new()
        where TState4 : GroupState, new()
    {
        protected Group() : base(typeof(TBase), new[] { typeof(TState1), typeof(TState2), typeof(TState3), typeof(TState4) })
        {
        }
    }
}
