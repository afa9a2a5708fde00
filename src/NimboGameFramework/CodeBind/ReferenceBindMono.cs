using System;
using System.Collections.Generic;
using Nimbo.Engine;

namespace CodeBind
{
    /// <summary>A name-to-object table for forms bound by reference, filled from two parallel arrays set when the form is authored.</summary>
    public sealed class ReferenceBindMono : Component
    {
        private string[] m_BindNames = Array.Empty<string>();
        private SceneObject[] m_BindGameObjects = Array.Empty<SceneObject>();
        [RuntimeState]
        private readonly Dictionary<string, SceneObject> m_DataDict = new Dictionary<string, SceneObject>();

        public string[] BindNames { get => m_BindNames; set => m_BindNames = value ?? Array.Empty<string>(); }

        public SceneObject[] BindGameObjects { get => m_BindGameObjects; set => m_BindGameObjects = value ?? Array.Empty<SceneObject>(); }

        /// <summary>The object bound to <paramref name="bindName"/>, or null.</summary>
        public SceneObject? Get(string bindName) => bindName != null && m_DataDict.TryGetValue(bindName, out SceneObject? value) ? value : null;

        // A repeated name or a missing object is an authoring error: it stops the filling at that entry, the ones before stay.
        protected override void OnCreate()
        {
            for (int i = 0; i < m_BindNames.Length; i++)
            {
                m_DataDict.Add(m_BindNames[i], m_BindGameObjects[i]);
            }
        }
    }
}
