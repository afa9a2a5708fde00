using System.Collections;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A unit's death fade: on <see cref="OnDead"/> its renderers get copies of a fade material (keeping their own
    /// "_MainTex") whose "_Fade" follows an ease-in-out curve over 28 frames; <see cref="Resume"/> gives the renderers
    /// their own materials back. Renderers on the "TransparentFX" layer keep their own materials throughout.
    /// </summary>
    public sealed class DeadFade : Component
    {
        public const string FadeParamProperty = "_Fade";
        public const string MainTexProperty = "_MainTex";
        public const string TransparentFXLayer = "TransparentFX";

        /// <summary>Progress added per frame: the fade takes 28 frames.</summary>
        internal const float Step = 0.036f;

        /// <summary>The fade value multiplier at the end of the fade.</summary>
        public float fadeTime = 1f;

        /// <summary>Authored; not used.</summary>
        public float finalValue;

        /// <summary>Template of the fade materials (its shader and values).</summary>
        public Material? sharedFadeMaterial;

        /// <summary>Fade only the best-matching renderer (<see cref="GetBestMatchRender"/>).</summary>
        public bool useOneMaterial = true;

        public Renderer[] mRenderers = System.Array.Empty<Renderer>();

        /// <summary>Each renderer's material from before the fade.</summary>
        public Material?[] mMaterials = System.Array.Empty<Material?>();

        public Material[]? fadeMaterials;

        /// <summary>Ease in and out from (0, 0) to (1, 1): 3t² − 2t³.</summary>
        public static readonly System.Func<float, float> fadeCurve = t =>
        {
            t = System.Math.Clamp(t, 0f, 1f);
            return t * t * (3f - 2f * t);
        };

        private Coroutine? m_Routine;

        protected override void OnCreate() => ChooseRenderers();

        /// <summary>The creation step: the renderers to fade and their current materials.</summary>
        internal void ChooseRenderers()
        {
            if (useOneMaterial)
            {
                Renderer? best = GetBestMatchRender();
                mRenderers = best == null ? System.Array.Empty<Renderer>() : new[] { best };
            }
            else
            {
                mRenderers = SceneObject.GetComponentsInChildren<Renderer>(true);
            }
            mMaterials = new Material?[mRenderers.Length];
            for (int i = 0; i < mRenderers.Length; i++) mMaterials[i] = mRenderers[i].sharedMaterial;
        }

        /// <summary>
        /// Among the renderers below the object: none gives null, one gives that one; with more, the first whose
        /// object's name starts the object's name, else the last.
        /// </summary>
        public Renderer? GetBestMatchRender()
        {
            Renderer[] all = SceneObject.GetComponentsInChildren<Renderer>(true);
            if (all.Length == 0) return null;
            if (all.Length == 1) return all[0];
            string own = SceneObject.Name;
            foreach (Renderer renderer in all)
            {
                if (own.StartsWith(renderer.SceneObject.Name, System.StringComparison.Ordinal)) return renderer;
            }
            return all[^1];
        }

        public void OnDead()
        {
            if (!IsAlive(sharedFadeMaterial) || mRenderers.Length == 0) return;
            if (fadeMaterials == null)
            {
                fadeMaterials = new Material[mRenderers.Length];
                for (int i = 0; i < mRenderers.Length; i++)
                {
                    var fade = new Material(sharedFadeMaterial!);
                    fade.SetTexture(MainTexProperty, mMaterials[i]?.GetTexture(MainTexProperty));
                    fade.SetFloat(FadeParamProperty, 0f);
                    fadeMaterials[i] = fade;
                }
            }
            int transparentFx = Layers.NameToLayer(TransparentFXLayer);
            for (int i = 0; i < mRenderers.Length; i++)
            {
                if (mRenderers[i].SceneObject.Layer != transparentFx) mRenderers[i].sharedMaterial = fadeMaterials[i];
            }
            if (m_Routine != null) StopCoroutine(m_Routine);
            m_Routine = StartCoroutine(Fade());
        }

        private IEnumerator Fade()
        {
            float progress = 0f;
            while (true)
            {
                progress += Step;
                float value = fadeCurve(progress) * fadeTime;
                foreach (Material material in fadeMaterials!) material.SetFloat(FadeParamProperty, value);
                if (progress >= 1f) yield break;
                yield return null;
            }
        }

        public void Resume()
        {
            for (int i = 0; i < mRenderers.Length; i++)
            {
                if (IsAlive(mRenderers[i])) mRenderers[i].sharedMaterial = mMaterials[i];
            }
        }

        protected override void OnDestroyed()
        {
            if (fadeMaterials == null) return;
            foreach (Material material in fadeMaterials) material.Destroy();
        }
    }
}
