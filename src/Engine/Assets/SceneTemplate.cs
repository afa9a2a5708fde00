using System;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>
    /// A subtree of objects kept as an asset (pack type tag "template"): the scene-file JSON with exactly one
    /// top-level object, usually with children. The description is checked when the asset is made, so a bad one
    /// fails its load; <see cref="Instantiate"/> then makes a fresh, independent copy each time.
    /// </summary>
    public sealed class SceneTemplate : EngineAsset
    {
        /// <summary>The extension of template files and of the asset names packs give them.</summary>
        public const string FileExtension = ".json";

        private readonly SceneFile m_File;

        /// <summary>Parses and checks <paramref name="json"/>; a bad description throws <see cref="SceneDataException"/>.</summary>
        public SceneTemplate(string name, byte[] json) : base(name)
        {
            ArgumentNullException.ThrowIfNull(json);
            m_File = SceneFile.Parse(Encoding.UTF8.GetString(json), name);
            if (m_File.RootCount != 1) ThrowHelper.ThrowTemplateRootCount(name, m_File.RootCount);
        }

        /// <summary>Creates the template's objects under <paramref name="parent"/> (or at the top level) and returns the root; main thread only.</summary>
        public SceneObject Instantiate(Transform? parent = null)
        {
            if (IsDestroyed) ThrowHelper.ThrowTemplateDestroyed(Name);
            SceneObject root = m_File.Instantiate()[0];
            if (parent != null) root.Transform.SetParent(parent, false);
            return root;
        }
    }
}
