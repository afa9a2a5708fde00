/*
 * Checks the CodeTypes registry, which finds types by full name and by the attribute they carry,
 * and the type listing of AssemblyHelper. Two small assemblies are emitted at run time, once for
 * all tests, so that the expected contents are known exactly. Registry adds a CodeTypes built from
 * them to World, with Alpha before Beta, and that order decides which duplicate wins. The base
 * class resets the statics around each test, so each one registers anew.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Reflection.Emit;

namespace Tempo.Tests
{
    /// <summary>
    /// Public because the emitted assemblies, which are separate from this one, apply it.
    /// </summary>
    public sealed class FixtureMarkAttribute : BaseAttribute
    {
    }

    /// <summary>
    /// Carried only by Beta's "Fixture.Shared", so the surviving duplicate can also be told by its
    /// mark.
    /// </summary>
    public sealed class OtherMarkAttribute : BaseAttribute
    {
    }

    /// <summary>
    /// Put on neither assembly's types, for the lookup that finds nothing.
    /// </summary>
    public sealed class UnusedMarkAttribute : BaseAttribute
    {
    }

    public sealed class CodeTypesTests : TempoStaticsTest
    {
        // Two code modules built here: "Fixture.Shared" is defined by both, the later one must win.
        private static readonly Lazy<(Assembly Alpha, Assembly Beta)> Fixtures = new Lazy<(Assembly, Assembly)>(BuildFixtures);

        private static (Assembly, Assembly) BuildFixtures()
        {
            AssemblyBuilder alpha = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("TempoFixtureAlpha"), AssemblyBuilderAccess.Run);
            ModuleBuilder alphaModule = alpha.DefineDynamicModule("TempoFixtureAlpha");
            Define(alphaModule, "Fixture.Shared", typeof(FixtureMarkAttribute));
            Type abstractMarked = Define(alphaModule, "Fixture.AbstractMarked", typeof(FixtureMarkAttribute), TypeAttributes.Abstract);
            // This type has no mark of its own and gets one only through its parent, so finding it
            // under FixtureMarkAttribute shows that inherited attributes count.
            Define(alphaModule, "Fixture.ConcreteChild", null, 0, abstractMarked);
            Define(alphaModule, "Fixture.Plain", null);

            AssemblyBuilder beta = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("TempoFixtureBeta"), AssemblyBuilderAccess.Run);
            ModuleBuilder betaModule = beta.DefineDynamicModule("TempoFixtureBeta");
            Define(betaModule, "Fixture.Shared", typeof(OtherMarkAttribute));
            return (alpha, beta);
        }

        /// <summary>
        /// Returns the finished type, which can then serve as the parent of a later one. A null
        /// mark leaves the type unmarked, and a null parent means object.
        /// </summary>
        private static Type Define(ModuleBuilder module, string name, Type? mark, TypeAttributes extra = 0, Type? parent = null)
        {
            TypeBuilder builder = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class | extra, parent ?? typeof(object));
            // The generated constructor calls the parent's parameterless one, so a parent needs
            // one too, even if it is abstract.
            builder.DefineDefaultConstructor(MethodAttributes.Public);
            if (mark != null)
            {
                builder.SetCustomAttribute(new CustomAttributeBuilder(mark.GetConstructor(Type.EmptyTypes)!, Array.Empty<object>()));
            }

            return builder.CreateType();
        }

        private CodeTypes Registry() => World.Instance.AddSingleton<CodeTypes, Assembly[]>(new[] { Fixtures.Value.Alpha, Fixtures.Value.Beta });

        [Fact]
        public void A_full_name_defined_twice_is_known_only_from_the_later_assembly()
        {
            CodeTypes codeTypes = Registry();
            Type shared = codeTypes.GetType("Fixture.Shared");
            Assert.Equal("TempoFixtureBeta", shared.Assembly.GetName().Name);
            // The duplicate must be gone from the attribute index as well as from the names:
            // Alpha's version was marked with FixtureMarkAttribute and may not show up there.
            Assert.Equal(new[] { shared }, codeTypes.GetTypes(typeof(OtherMarkAttribute)));
            Assert.DoesNotContain(codeTypes.GetTypes(typeof(FixtureMarkAttribute)), t => t.FullName == "Fixture.Shared");
        }

        [Fact]
        public void An_abstract_marked_class_is_known_by_name_and_its_concrete_subclass_is_indexed_under_the_same_attribute()
        {
            CodeTypes codeTypes = Registry();
            Type abstractMarked = codeTypes.GetType("Fixture.AbstractMarked");
            Type child = codeTypes.GetType("Fixture.ConcreteChild");

            Assert.True(abstractMarked.IsAbstract);
            // The abstract class carries the mark itself, yet only its concrete child is in the
            // set.
            Assert.Equal(new[] { child }, codeTypes.GetTypes(typeof(FixtureMarkAttribute)));
            // Indexed under the attribute's exact class only.
            Assert.Empty(codeTypes.GetTypes(typeof(BaseAttribute)));
            // Five types were defined, but two share a name, which leaves Shared, AbstractMarked,
            // ConcreteChild and Plain.
            Assert.Equal(4, codeTypes.GetTypes().Count);
            Assert.Same(codeTypes, CodeTypes.Instance);
        }

        [Fact]
        public void An_attribute_no_type_carries_gives_a_fresh_empty_set_each_time()
        {
            CodeTypes codeTypes = Registry();
            HashSet<Type> none = codeTypes.GetTypes(typeof(UnusedMarkAttribute));
            Assert.Empty(none);
            // If the registry handed out one shared empty set, this entry would turn up in the
            // next lookup.
            none.Add(typeof(string));
            Assert.Empty(codeTypes.GetTypes(typeof(UnusedMarkAttribute)));
        }

        [Fact]
        public void An_unknown_name_fails_with_the_missing_key_error()
        {
            CodeTypes codeTypes = Registry();
            Assert.Throws<KeyNotFoundException>(() => codeTypes.GetType("Fixture.Missing"));
        }

        [Fact]
        public void GetAssemblyTypes_lists_non_public_and_nested_types_by_full_name()
        {
            Dictionary<string, Type> types = AssemblyHelper.GetAssemblyTypes(typeof(CodeTypesTests).Assembly);
            Assert.Same(typeof(Nested), types[typeof(Nested).FullName!]);
            // Reflection joins a nested type to its outer type with a plus sign, and the keys keep
            // that form.
            Assert.Contains("Tempo.Tests.CodeTypesTests+Nested", types.Keys);
            Assert.True(types.Values.All(t => t.Assembly == typeof(CodeTypesTests).Assembly));
        }

        /// <summary>
        /// Both private and nested, so a listing of public or top-level types alone would miss it.
        /// </summary>
        private sealed class Nested
        {
        }
    }
}
