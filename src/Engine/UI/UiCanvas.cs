namespace Nimbo.Engine
{
    /// <summary>
    /// The root of a screen interface: the objects under it are laid out over the whole window and drawn in
    /// <see cref="PlayerLoopPhase.Render"/>. Canvases draw in ascending <see cref="SortingOrder"/> (ties in the order
    /// they were enabled); a canvas under another canvas is part of that one.
    /// </summary>
    public sealed class UiCanvas : Component
    {
        private int m_SortingOrder;
        [RuntimeState]
        internal int m_EnableSerial;

        public int SortingOrder
        {
            get => m_SortingOrder;
            set => m_SortingOrder = value;
        }

        protected override void OnEnabled() => UiSystem.Register(this);

        protected override void OnDisabled() => UiSystem.Unregister(this);
    }
}
