using System.Text.Json.Serialization;

namespace Nimbo.Engine
{
    /// <summary>
    /// Base of the plain data assets that game code defines (timeline assets, tables of tuning values, bake data):
    /// an object whose public fields are its stored form. Unlike <see cref="EngineAsset"/> it takes no name or pack,
    /// so subclasses are free to use any field names; the hide flags are runtime state and are not stored. Whoever
    /// loads the asset calls <see cref="Enable"/> once its fields are filled and <see cref="Destroy"/> when done.
    /// </summary>
    public abstract class DataAsset
    {
        private bool m_Enabled;
        private bool m_Destroyed;

        /// <summary>How the engine treats the asset in views, saving and unloading; none when created.</summary>
        [JsonIgnore]
        public HideFlags HideFlags { get; set; }

        /// <summary>True between <see cref="Enable"/> and <see cref="Disable"/> or <see cref="Destroy"/>.</summary>
        [JsonIgnore]
        public bool IsEnabled => m_Enabled;

        [JsonIgnore]
        public bool IsDestroyed => m_Destroyed;

        /// <summary>Runs the enable hook (once per enable; nothing once destroyed).</summary>
        public void Enable()
        {
            if (m_Enabled || m_Destroyed) return;
            m_Enabled = true;
            OnEnable();
        }

        /// <summary>Runs the disable hook when enabled.</summary>
        public void Disable()
        {
            if (!m_Enabled) return;
            m_Enabled = false;
            OnDisable();
        }

        /// <summary>Disables, then runs the destroy hook; a second call does nothing.</summary>
        public void Destroy()
        {
            if (m_Destroyed) return;
            Disable();
            m_Destroyed = true;
            OnDestroy();
        }

        /// <summary>The asset's fields are filled (loaded, or changed in the authoring tool).</summary>
        protected virtual void OnEnable()
        {
        }

        protected virtual void OnDisable()
        {
        }

        /// <summary>Frees what the asset holds at run time; runs once.</summary>
        protected virtual void OnDestroy()
        {
        }
    }
}
