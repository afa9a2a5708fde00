/*
 * Builds small object trees in code, runs view components on them and compares the materials,
 * meshes, transforms and flags with values worked out by hand. Child makes the renderer children
 * for the fade tests and Effect makes the tree for the effect-timing tests, while s_Shader backs
 * the materials. Tests that depend on time start a HeadlessRunner and call Step once per frame,
 * reading state between steps; the rest call the component directly. Several tests deactivate an
 * object before adding a component, so that its fields are set before activation runs it.
 */
using System.Linq;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG.Tests
{
    public sealed class ViewScriptsTests : BrgTest
    {
        private static readonly Shader s_Shader = new Shader("S", "void main(){}", "void main(){}");

        /// <summary>
        /// SetParent gets false, so the child keeps its local transform under the new parent. The
        /// layer is set before the renderer is added, and the default 0 is an ordinary layer as far
        /// as these tests go.
        /// </summary>
        private static MeshRenderer Child(SceneObject parent, string name, Material material, int layer = 0)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            o.Layer = layer;
            MeshRenderer renderer = o.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            return renderer;
        }

        [Theory]
        [InlineData(new string[0], null)]
        [InlineData(new[] { "Body" }, "Body")]
        [InlineData(new[] { "Weapon", "Hero", "Cape" }, "Hero")]
        [InlineData(new[] { "Weapon", "Cape" }, "Cape")]
        public void The_best_match_is_the_only_renderer_or_the_first_prefix_of_the_name_or_the_last(string[] children, string? expected)
        {
            // The children exist before DeadFade is added, because adding it already picks the
            // renderers. With the name HeroUnit, "Hero" wins over the later "Cape" as a prefix;
            // with only Weapon and Cape nothing matches, so the last one is taken.
            var unit = new SceneObject("HeroUnit");
            foreach (string name in children) Child(unit, name, new Material(name, s_Shader));
            DeadFade fade = unit.AddComponent<DeadFade>();
            Assert.Equal(expected, fade.GetBestMatchRender()?.SceneObject.Name);
            // In its default mode the component keeps just the one matched renderer, so three
            // children still give a length of 1, and no children give an empty array rather than
            // null.
            Assert.Equal(expected == null ? 0 : 1, fade.mRenderers.Length);
        }

        [Fact]
        public void The_fade_takes_28_frames_on_the_curve_and_resume_restores_the_materials()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            var unit = new SceneObject("Unit");
            var own = new Material("Own", s_Shader);
            var texture = new Texture2D("Skin", 1, 1, new byte[4]);
            own.SetTexture("_MainTex", texture);
            MeshRenderer body = Child(unit, "Body", own);
            // Glow is a second renderer on the TransparentFX layer, there to show that an effect
            // child does not receive the faded copy given to the body.
            MeshRenderer effect = Child(unit, "Glow", new Material("Glow", s_Shader), Layers.NameToLayer("TransparentFX"));
            DeadFade fade = unit.AddComponent<DeadFade>();
            fade.useOneMaterial = false;
            fade.fadeTime = 2f;
            // The creation step again with the mode set, as a template made in the editor has it.
            fade.ChooseRenderers();

            fade.OnDead();
            Assert.Same(own, body.sharedMaterial);   // no template: nothing happens
            // The fade works on a material made from this template, not on the template or the
            // body's own material; the body's _MainTex is carried over so that the skin stays
            // visible while fading.
            fade.sharedFadeMaterial = new Material("FadeTemplate", s_Shader);
            fade.OnDead();
            Material faded = fade.fadeMaterials![0];
            Assert.Same(faded, body.sharedMaterial);
            Assert.NotSame(faded, effect.sharedMaterial);
            Assert.Same(texture, faded.GetTexture("_MainTex"));

            // A value is stored only when it differs from the one before, so the frames after the
            // fade has ended add nothing. Forty frames are more than the fade needs, which lets
            // the count show where it stops.
            var values = new System.Collections.Generic.List<float>();
            for (int frame = 0; frame < 40; frame++)
            {
                faded.TryGetFloat("_Fade", out float v);
                if (values.Count == 0 || values[^1] != v) values.Add(v);
                runner.Step();
            }
            Assert.Equal(28, values.Count);   // the first step runs as the fade starts
            // Progress grows by 0.036 a step and the curve value is multiplied by fadeTime, which
            // is therefore the end value of _Fade and not a length in seconds. The first value is
            // 2 × (3 × 0.036² − 2 × 0.036³), about 0.00759; after 27 steps progress is 0.972, and
            // the 28th passes 1 and clamps to 2.
            Assert.Equal(2f * DeadFade.fadeCurve(0.036f), values[0], 5);
            Assert.Equal(2f, values[^1], 5);

            fade.OnDead();   // again: the same materials, the fade starts over
            Assert.Same(faded, fade.fadeMaterials[0]);
            // If _Fade were missing, the −1 would make the comparison fail instead of letting a
            // default 0 through.
            Assert.Equal(2f * DeadFade.fadeCurve(0.036f), faded.TryGetFloat("_Fade", out float restarted) ? restarted : -1f, 5);
            fade.Resume();
            Assert.Same(own, body.sharedMaterial);
        }

        [Fact]
        public void The_fade_curve_eases_in_and_out()
        {
            // The curve is 3t² − 2t³ with t held at 1. Without the clamp, 1.2 would give 4.32 −
            // 3.456 = 0.864 instead of 1; for 0.2 the result is 0.12 − 0.016 = 0.104.
            Assert.Equal(0f, DeadFade.fadeCurve(0f));
            Assert.Equal(0.5f, DeadFade.fadeCurve(0.5f));
            Assert.Equal(1f, DeadFade.fadeCurve(1.2f));
            Assert.Equal(3f * 0.04f - 2f * 0.008f, DeadFade.fadeCurve(0.2f), 6);
        }

        [Fact]
        public void Combining_merges_the_child_sub_meshes_bones_and_materials_and_revert_undoes_it()
        {
            var root = new SceneObject("Avatar");
            var materials = new[] { new Material("A", s_Shader), new Material("B", s_Shader) };
            var bone = new SceneObject("Bone").Transform;
            Mesh twoParts = Mesh.CreateBoxes("Two", new[] { (Vector3.Zero, Vector3.One), (Vector3.One, new Vector3(2f)) });
            // Each box has 12 triangles, so 36 indices. The same geometry is split into two
            // sub-meshes, the second starting at index 36, to test a part that has more than one.
            Mesh withSubs = new Mesh("Subs", twoParts.Positions, twoParts.Normals, twoParts.Indices, new[] { new SubMesh(0, 36), new SubMesh(36, 36) });
            SkinnedMeshRenderer[] parts = new SkinnedMeshRenderer[2];
            for (int i = 0; i < 2; i++)
            {
                var o = new SceneObject("Part" + i);
                o.Transform.SetParent(root.Transform, false);
                parts[i] = o.AddComponent<SkinnedMeshRenderer>();
                parts[i].sharedMesh = i == 0 ? withSubs : Mesh.CreateCube();
                parts[i].sharedMaterial = materials[i];
                parts[i].bones = new[] { bone };
            }
            // An inactive child with a valid mesh: it must not appear among the collected
            // renderers, which are compared with exactly the two parts below.
            var hidden = new SceneObject("Hidden");
            hidden.Transform.SetParent(root.Transform, false);
            hidden.AddComponent<SkinnedMeshRenderer>().sharedMesh = Mesh.CreateCube();
            hidden.SetActive(false);
            SkinMeshCombiner combiner = root.AddComponent<SkinMeshCombiner>();
            combiner.rootBone = bone;

            combiner.CombineSubMeshes();
            SkinnedMeshRenderer own = root.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Equal(parts, combiner.allSubMeshRenderers);
            // Two sub-meshes from the first part and one from the cube make three, while the
            // materials stay one per renderer, two in all.
            Assert.Equal(3, own.sharedMesh!.SubMeshCount);
            Assert.Equal(materials, own.sharedMaterials);
            // Bone lists are joined without removing duplicates, so the bone both parts share
            // appears twice. Bone indices of later parts rely on this, as they are shifted by the
            // number of bones before them.
            Assert.Equal(new[] { bone, bone }, own.bones);
            Assert.Same(bone, own.rootBone);
            Assert.All(parts, p => Assert.False(p.Enabled));

            // Kept in a local because the second combine puts another mesh on the renderer, and
            // the first could then no longer be reached to check its release.
            Mesh combined = own.sharedMesh;
            combiner.CombineSubMeshes();   // again: the first result is released
            Assert.True(combined.IsDestroyed);
            combiner.Revert();
            Assert.All(parts, p => Assert.True(p.Enabled));
            Assert.Empty(combiner.allSubMeshRenderers);
            // Revert destroys the combined mesh but leaves the renderer pointing at it, so the
            // reference is not null and must be tested through IsDestroyed.
            Assert.True(own.sharedMesh!.IsDestroyed);
        }

        /// <summary>
        /// Without particles the returned Particles is null despite its type, so a caller passing
        /// false must not use it. The authored speeds, 1.5 and 0.5, are the base the speed tests
        /// multiply.
        /// </summary>
        private static (SceneObject Effect, SceneObject Child, ParticleSystem Particles, LegacyAnimation Animation) Effect(bool particles = true)
        {
            var effect = new SceneObject("Effect");
            var child = new SceneObject("Sparks");
            child.Transform.SetParent(effect.Transform, false);
            ParticleSystem ps = particles ? child.AddComponent<ParticleSystem>() : null!;
            if (particles) ps.simulationSpeed = 1.5f;
            LegacyAnimation animation = child.AddComponent<LegacyAnimation>();
            animation.AddState("Burst").speed = 0.5f;
            return (effect, child, ps, animation);
        }

        [Fact]
        public void An_effect_shows_its_children_after_the_delay_and_hides_after_the_duration()
        {
            var runner = new HeadlessRunner(0.25f);
            runner.Start();
            (SceneObject effect, SceneObject child, _, _) = Effect();
            effect.SetActive(false);
            EffectTime time = effect.AddComponent<EffectTime>();
            time.delay = 0.5f;
            time.autoHidden = true;
            time.duration = 2f;
            effect.SetActive(true);

            var shown = new System.Collections.Generic.List<(int Frame, bool Child, bool Effect)>();
            // With steps of 0.25 s the children appear at step 2. The duration counts from then
            // and not from activation: 0.5 + 2 = 2.5 s, which is step 10, and two more steps
            // confirm nothing earlier was missed.
            for (int frame = 1; frame <= 12; frame++)
            {
                runner.Step();
                shown.Add((frame, child.ActiveSelf, effect.ActiveSelf));
            }
            Assert.False(shown[0].Child);
            Assert.Equal(2, shown.First(s => s.Child).Frame);    // 0.5 s
            Assert.Equal(10, shown.First(s => !s.Effect).Frame); // 2.5 s
        }

        [Fact]
        public void Speeds_come_from_the_authored_values_so_enabling_twice_keeps_one_factor()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            (SceneObject effect, _, ParticleSystem ps, LegacyAnimation animation) = Effect();
            effect.SetActive(false);
            EffectTime time = effect.AddComponent<EffectTime>();
            time.speed = 2f;
            time.animName = "Burst";
            effect.SetActive(true);
            effect.SetActive(false);
            effect.SetActive(true);
            // The authored 1.5 and 0.5 times the factor 2 give 3 and 1. Were the factor applied to
            // the current speed at each activation, the second one would give 6 and 2.
            Assert.Equal(3f, ps.simulationSpeed);
            Assert.Equal(1f, animation["Burst"]!.speed);
        }

        [Fact]
        public void Without_particle_systems_the_animation_speed_is_left_alone()
        {
            (SceneObject effect, _, _, LegacyAnimation animation) = Effect(particles: false);
            effect.SetActive(false);
            EffectTime time = effect.AddComponent<EffectTime>();
            time.speed = 3f;
            time.animName = "Burst";
            effect.SetActive(true);
            // The factor 3 would make this 1.5 if it were applied; it stays at the authored 0.5
            // because no particle system was found under the effect.
            Assert.Equal(0.5f, animation["Burst"]!.speed);
        }

        [Fact]
        public void Sort_lays_children_in_rows_of_twenty_and_movetrack_moves_along_its_axes()
        {
            var parent = new SceneObject("Rows");
            for (int i = 0; i < 22; i++) new SceneObject("C" + i).Transform.SetParent(parent.Transform, false);
            parent.SetActive(false);
            parent.AddComponent<Sort>();
            parent.SetActive(true);
            Assert.Equal(new Vector3(12f, 0f, -0.75f), parent.Transform.GetChild(1).LocalPosition);
            // After twenty children x starts again, since 20 × 12 = 240, but z keeps falling by
            // 0.75 per child and not per row. Child 21 is thus at x = 252 − 240 = 12 and z =
            // −15.75.
            Assert.Equal(new Vector3(12f * 21 - 240f, 0f, -0.75f * 21), parent.Transform.GetChild(21).LocalPosition);
            Assert.Equal(new Vector3(3f), parent.Transform.GetChild(21).LocalScale);

            var runner = new HeadlessRunner(0.5f);
            runner.Start();
            var mover = new SceneObject("Mover");
            // A quarter turn about +Y takes the local +Z axis to world +X. Two steps of 0.5 s at 2
            // units a second therefore give x = 2 and z = 0; movement along world axes would give
            // the reverse.
            mover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, System.MathF.PI / 2f);
            mover.AddComponent<movetrack>().movementVector = new Vector3(0f, 0f, 2f);
            runner.Step();
            runner.Step();
            Vector3 p = mover.Transform.Position;
            Assert.Equal(2f, p.X, 4);
            Assert.Equal(0f, p.Z, 4);
        }

        [Fact]
        public void Authored_data_defaults()
        {
            var o = new SceneObject("Mount");
            VehicleSetting vehicle = o.AddComponent<VehicleSetting>();
            Assert.Equal((string.Empty, 1.8f, 1f, 1), (vehicle.postfix, vehicle.playNameOffsetY, vehicle.FootSoundDuration, vehicle.FootSoundCount));
            AnimationAction action = o.AddComponent<AnimationAction>();
            Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), action.LightFlowColor);
            Assert.Empty(action.SquatPickRate3);
            Assert.Equal(1, Layers.NameToLayer("TransparentFX"));
        }

        [Fact]
        public void A_bent_elbow_moves_the_hand_by_the_bone_matrix_and_leaves_the_upper_arm()
        {
            // The arm stands at x = 10, yet the expected points do not contain that offset,
            // because skin matrices work in the renderer's own space. The hand lies 2.5 beyond the
            // elbow, hence z = −2.5 after the turn.
            SkinnedMeshRenderer arm = SkinnedArm.Create(new Vector3(10f, 0f, 0f), 90f);
            // Oracle: the hand turns 90° about +Y around the elbow at x = 2, so +X becomes −Z.
            Vector3 hand = Vector3.Transform(SkinnedArm.Hand, arm.GetSkinMatrix(1));
            Assert.True(Vector3.Distance(new Vector3(2f, 0f, -2.5f), hand) < 1e-4f, hand.ToString());
            // This point belongs to bone 0, before the elbow, so bending bone 1 must leave it
            // where it was.
            Vector3 shoulder = Vector3.Transform(new Vector3(1f, 0f, 0f), arm.GetSkinMatrix(0));
            Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), shoulder) < 1e-4f, shoulder.ToString());
            // Moving the whole arm moves its bones with it: the skin stays in the renderer's own space.
            arm.Transform.Position = new Vector3(-3f, 1f, 0f);
            Assert.True(Vector3.Distance(hand, Vector3.Transform(SkinnedArm.Hand, arm.GetSkinMatrix(1))) < 1e-4f);
        }

        [Fact]
        public void The_combined_mesh_carries_the_bone_streams_with_each_part_past_the_bones_before_it()
        {
            var root = new SceneObject("Avatar");
            var parts = new SkinnedMeshRenderer[2];
            for (int i = 0; i < 2; i++)
            {
                SkinnedMeshRenderer arm = SkinnedArm.Create(Vector3.Zero, 0f, new Material("M" + i, s_Shader));
                arm.Transform.SetParent(root.Transform, false);
                parts[i] = arm;
            }
            SkinMeshCombiner combiner = root.AddComponent<SkinMeshCombiner>();
            combiner.CombineSubMeshes();
            Mesh combined = root.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
            Assert.True(combined.IsSkinned);
            // Both arms come from the same factory, so n is the vertex count of each, and vertex i
            // of the second arm is at n + i in the combined streams.
            int n = parts[0].sharedMesh!.Positions.Length;
            Assert.Equal(2 * n, combined.BoneIndices!.Length);
            // The second arm's bones 0 and 1 are the combined renderer's bones 2 and 3.
            Assert.Equal(parts[0].sharedMesh!.BoneIndices![30].X + 2f, combined.BoneIndices[n + 30].X);
            Assert.Equal(parts[0].sharedMesh!.BoneIndices![3].X, combined.BoneIndices[3].X);
            // The bind poses follow the order of the joined bone lists: each arm adds its root and
            // then its elbow, whose pose moves x = 2 back to the origin.
            Assert.Equal(new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2f, 0f, 0f), Matrix4x4.Identity, Matrix4x4.CreateTranslation(-2f, 0f, 0f) }, combined.BindPoses);
        }
    }
}
