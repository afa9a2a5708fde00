/*
 * Checks how the code runner turns a type name into a running component and takes it down again.
 * Each test boots a scene with the base and runner components, calls StartRun with a full type
 * name, and then looks at the running flag, the created component and the exception messages. The
 * probe types give it one component that can be added and one that can't. A type built at run time
 * stands for logic that is loaded after start-up.
 */
using System.Reflection;
using System.Reflection.Emit;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Extension;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.Components
{
    /// <summary>An entry script the runner can add.</summary>
    public sealed class EntryScriptProbe : Component
    {
    }

    /// <summary>
    /// Derives from Component but can't be instantiated, so looking it up succeeds and adding it
    /// fails.
    /// </summary>
    public abstract class AbstractEntryScript : Component
    {
    }

    public sealed class CodeRunnerTests : FrameworkTest
    {
        /// <summary>
        /// Runs one frame after the start, before a test uses the runner.
        /// </summary>
        private CodeRunnerComponent StartRunner()
        {
            Start(Component<BaseComponent>(), Component<CodeRunnerComponent>());
            Frames(1);
            return GameEntry.GetComponent<CodeRunnerComponent>()!;
        }

        [Fact]
        public void StartRun_adds_the_type_to_its_object_once_and_Shutdown_destroys_it_at_once()
        {
            CodeRunnerComponent runner = StartRunner();
            Assert.Equal((false, true), (runner.IsHotFix, runner.EnableCodeBytesMode));
            runner.StartRun(typeof(EntryScriptProbe).FullName!);
            Assert.True(runner.IsRunning);
            EntryScriptProbe probe = runner.SceneObject.GetComponent<EntryScriptProbe>()!;
            Assert.Same(probe, runner.InitComponent);

            // The refusal must leave the first probe as the only one, which the next assertions
            // check by message and by count.
            var duplicate = Assert.Throws<GameFrameworkException>(() => runner.StartRun(typeof(EntryScriptProbe).FullName!));
            Assert.Equal("CodeRunnerComponent StartRun duplicate!", duplicate.Message);
            Assert.Single(runner.SceneObject.GetComponentsInChildren<EntryScriptProbe>());

            runner.Shutdown();
            Assert.False(runner.IsRunning);
            // No frame runs between Shutdown and this check, so the destruction may not be put off
            // to the end of a frame.
            Assert.True(probe.IsDestroyed);
            var again = Assert.Throws<GameFrameworkException>(runner.Shutdown);
            Assert.Equal("CodeRunnerComponent can Shutdown only when is running!", again.Message);
        }

        /// <summary>
        /// The first name resolves to no type. The other two resolve but can't be added, String
        /// because it is not a component and the probe because it is abstract, so they share the
        /// second message form.
        /// </summary>
        [Theory]
        [InlineData("Nowhere.EntryScript", "Not Found Nowhere.EntryScript!")]
        [InlineData("System.String", "Add System.String Fail!")]
        [InlineData("NimboGameFramework.Tests.Components.AbstractEntryScript", "Add NimboGameFramework.Tests.Components.AbstractEntryScript Fail!")]
        public void StartRun_with_a_type_it_cannot_use_throws_and_stays_stopped(string typeName, string message)
        {
            CodeRunnerComponent runner = StartRunner();
            var error = Assert.Throws<GameFrameworkException>(() => runner.StartRun(typeName));
            Assert.Equal(message, error.Message);
            Assert.False(runner.IsRunning);
            Assert.Null(runner.InitComponent);
        }

        [Fact]
        public void StartRun_finds_a_component_type_of_an_assembly_loaded_after_start_up()
        {
            CodeRunnerComponent runner = StartRunner();
            // Asks for the assembly list before the new assembly exists, so that the list has
            // already been built when the late type is created.
            Assert.NotEmpty(Utility.Assembly.GetAssemblies());
            AssemblyBuilder assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LateLoadedLogic"), AssemblyBuilderAccess.Run);
            TypeBuilder type = assembly.DefineDynamicModule("LateLoadedLogic").DefineType("LateLoaded.EntryScript", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component));
            type.DefineDefaultConstructor(MethodAttributes.Public);
            System.Type created = type.CreateType();
            // Confirms that the list still lacks the new assembly; StartRun must therefore find
            // the type by some other way than this list.
            Assert.DoesNotContain(Utility.Assembly.GetAssemblies(), a => a == created.Assembly);

            runner.StartRun("LateLoaded.EntryScript");
            Assert.True(runner.IsRunning);
            Assert.IsType(created, runner.InitComponent);
        }
    }
}
