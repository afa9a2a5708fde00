/*
 * Implements the untyped access of the base class over one typed field, so callers that know T can
 * use Value without a cast.
 */
using System;

namespace GameFramework
{
    /// <summary>A <see cref="Variable"/> holding one value of <typeparamref name="T"/>.</summary>
    public abstract class Variable<T> : Variable
    {
        private T m_Value;

        protected Variable()
        {
            m_Value = default!;
        }

        public override Type Type => typeof(T);

        public T Value
        {
            get => m_Value;
            set => m_Value = value;
        }

        public override object? GetValue() => m_Value;

        public override void SetValue(object? value)
        {
            // Only an exact unboxing works for value types: a boxed int does not convert to long.
            m_Value = (T)value!;
        }

        public override void Clear()
        {
            m_Value = default!;
        }

        public override string ToString()
        {
            return m_Value != null ? m_Value.ToString() ?? string.Empty : "<Null>";
        }
    }
}
