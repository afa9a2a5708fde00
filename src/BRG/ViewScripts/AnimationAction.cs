/*
 * Holds per-model data as a component: a mask texture and colour, then arrays of clip names, each
 * with a float array of rates whose name matches. It runs no logic of its own; the fields are
 * public and mutable, so values come from whoever fills the component, and a name array and its
 * rate array are linked only by their field names.
 */
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>A model's animation naming for the game logic: light-flow look and 24 clip-name lists with their rates.</summary>
    public sealed class AnimationAction : Component
    {
        /// <summary>
        /// Null until assigned, so readers have to allow for a model without a mask.
        /// </summary>
        public Texture2D? LightFlowMask;
        /// <summary>
        /// Opaque yellow: the fractions are 8-bit channel values over 255, so 235 / 255 gives
        /// 0.92156863 and 4 / 255 gives 0.015686275.
        /// </summary>
        public Color LightFlowColor = new Color(1f, 0.92156863f, 0.015686275f, 1f);

        /// <summary>
        /// Array.Empty returns a shared zero-length array, so an unfilled list is non-null and
        /// costs no allocation per component. It has no element 0: check Length before indexing,
        /// and assign a new array to add names.
        /// </summary>
        public string[] NMove = System.Array.Empty<string>();
        public string[] FMove = System.Array.Empty<string>();
        public string[] FIdle = System.Array.Empty<string>();
        public string[] NIdle = System.Array.Empty<string>();
        public string[] Stun = System.Array.Empty<string>();
        public string[] FBirth = System.Array.Empty<string>();
        public string[] NBirth = System.Array.Empty<string>();
        public string[] FHurt = System.Array.Empty<string>();
        public string[] Dead = System.Array.Empty<string>();
        public string[] Down = System.Array.Empty<string>();
        public string[] FFly = System.Array.Empty<string>();
        public string[] Situp = System.Array.Empty<string>();
        public string[] AvatarBegin = System.Array.Empty<string>();
        public string[] AvatarEnd = System.Array.Empty<string>();
        public string[] Leisure = System.Array.Empty<string>();
        public string[] Interactive = System.Array.Empty<string>();
        public string[] Special1 = System.Array.Empty<string>();
        public string[] Special2 = System.Array.Empty<string>();
        public string[] Ride1 = System.Array.Empty<string>();
        public string[] Ride2 = System.Array.Empty<string>();
        public string[] StandPick = System.Array.Empty<string>();
        public string[] SquatPick1 = System.Array.Empty<string>();
        public string[] SquatPick2 = System.Array.Empty<string>();
        public string[] SquatPick3 = System.Array.Empty<string>();

        /// <summary>
        /// Rates follow the order of the name arrays above. Nothing here keeps the lengths equal,
        /// so changing one array means changing its partner too.
        /// </summary>
        public float[] NMoveRate = System.Array.Empty<float>();
        public float[] FMoveRate = System.Array.Empty<float>();
        public float[] FIdleRate = System.Array.Empty<float>();
        public float[] NIdleRate = System.Array.Empty<float>();
        public float[] StunRate = System.Array.Empty<float>();
        public float[] FBirthRate = System.Array.Empty<float>();
        public float[] NBirthRate = System.Array.Empty<float>();
        public float[] FHurtRate = System.Array.Empty<float>();
        public float[] DeadRate = System.Array.Empty<float>();
        public float[] DownRate = System.Array.Empty<float>();
        public float[] FFlyRate = System.Array.Empty<float>();
        public float[] SitupRate = System.Array.Empty<float>();
        public float[] AvatarBeginRate = System.Array.Empty<float>();
        public float[] AvatarEndRate = System.Array.Empty<float>();
        public float[] LeisureRate = System.Array.Empty<float>();
        public float[] InteractiveRate = System.Array.Empty<float>();
        public float[] Special1Rate = System.Array.Empty<float>();
        public float[] Special2Rate = System.Array.Empty<float>();
        public float[] Ride1Rate = System.Array.Empty<float>();
        public float[] Ride2Rate = System.Array.Empty<float>();
        public float[] StandPickRate = System.Array.Empty<float>();
        /// <summary>
        /// In these three the digit comes after "Rate": SquatPick1 pairs with SquatPickRate1,
        /// whereas Special1 pairs with Special1Rate. Code that builds a field name by appending
        /// "Rate" would miss them.
        /// </summary>
        public float[] SquatPickRate1 = System.Array.Empty<float>();
        public float[] SquatPickRate2 = System.Array.Empty<float>();
        public float[] SquatPickRate3 = System.Array.Empty<float>();

        /// <summary>An editor command; nothing happens at run time.</summary>
        public void createPrefab()
        {
        }
    }
}
