/*
 * Checks the module registry behind GameFrameworkEntry: how modules are found, created, ordered,
 * updated and shut down, and which requests it refuses. Journal modules write their updates and
 * shutdowns to one static list, which the ordering tests compare with expected text. Two data
 * sources feed the lookup tests with delegates, so that a module is requested inside the test body
 * and not while the rows are built. The registry is static; the KernelTest base resets it around
 * each test.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework.Config;
using GameFramework.DataNode;
using GameFramework.DataTable;
using GameFramework.Debugger;
using GameFramework.Download;
using GameFramework.Entity;
using GameFramework.Event;
using GameFramework.FileSystem;
using GameFramework.Fsm;
using GameFramework.Hotfix;
using GameFramework.Localization;
using GameFramework.ObjectPool;
using GameFramework.Procedure;
using GameFramework.Resource;
using GameFramework.Scene;
using GameFramework.Setting;
using GameFramework.Sound;
using GameFramework.UI;
using GameFramework.WebRequest;

namespace GameFramework.Tests.Kernel
{
    public sealed class GameFrameworkEntryTests : KernelTest
    {
        public GameFrameworkEntryTests()
        {
            // The base constructor has already reset the registry, so shutdown entries from an
            // earlier test's modules are cleared here as well.
            JournalModule.Journal.Clear();
        }

        /// <summary>
        /// Lets the inline data name module types by short tags. Each key must equal the Tag of its
        /// type, because the expected strings are compared with the journal.
        /// </summary>
        private static readonly Dictionary<string, Type> s_Modules = new Dictionary<string, Type>
        {
            ["0"] = typeof(ModuleP0),
            ["0b"] = typeof(ModuleP0b),
            ["7"] = typeof(ModuleP7),
            ["3"] = typeof(ModuleP3),
            ["3b"] = typeof(ModuleP3b),
            ["-2"] = typeof(ModulePm2),
        };

        /// <summary>
        /// Higher priority comes first, and a new module goes behind those of equal priority.
        /// Creating 3,7,3b,-2,0 puts 7 ahead of 3, 3b behind 3, -2 last and 0 just before it, which
        /// lists as 7,3,3b,0,-2 and shuts down as -2,0,3b,3,7.
        /// </summary>
        [Theory]
        [InlineData("0,7,-2,3", "7,3,0,-2", "-2,0,3,7")]
        [InlineData("0,0b", "0,0b", "0b,0")]
        [InlineData("3,7,3b,-2,0", "7,3,3b,0,-2", "-2,0,3b,3,7")]
        [InlineData("-2,0b,0", "0b,0,-2", "-2,0,0b")]
        public void Modules_are_sorted_by_priority_after_equals_and_shut_down_in_reverse(string created, string listed, string shutDown)
        {
            foreach (string tag in created.Split(','))
            {
                GameFrameworkEntry.GetModule<JournalModule>(s_Modules[tag]);
            }

            // The order has to be read before Shutdown, which empties the registry.
            Assert.Equal(listed, string.Join(",", GameFrameworkEntry.GetModulesInOrder().Select(m => ((JournalModule)m).Tag)));

            GameFrameworkEntry.Shutdown();
            Assert.Equal(shutDown.Split(',').Select(t => "shutdown " + t), JournalModule.Journal);
            Assert.Equal(0, GameFrameworkEntry.ModuleCount);
        }

        [Fact]
        public void Updates_run_in_creation_order_not_priority_order()
        {
            // Priorities -2, 7, 0 are created in an order that matches neither ascending nor
            // descending priority, so the journal can only match creation order.
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ModulePm2));
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ModuleP7));
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ModuleP0));

            GameFrameworkEntry.Update(0.1f, 0.1f);

            Assert.Equal(new[] { "update -2", "update 7", "update 0" }, JournalModule.Journal);
        }

        /// <summary>
        /// SpawningModule requests ModuleP3 while the update pass is running. Update is called
        /// once, so "update 3" in the journal means the pass reached a module added after it began.
        /// </summary>
        [Fact]
        public void A_module_created_during_an_update_is_updated_in_the_same_pass()
        {
            GameFrameworkEntry.GetModule<JournalModule>(typeof(SpawningModule));

            GameFrameworkEntry.Update(0.1f, 0.1f);

            Assert.Equal(new[] { "update spawner", "update 3" }, JournalModule.Journal);
        }

        [Fact]
        public void A_throwing_module_update_is_logged_and_the_other_modules_still_update()
        {
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ModuleP0));
            // The throwing module sits between two others, so "update 7" appears only if the pass
            // goes on after the exception.
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ThrowingModule));
            GameFrameworkEntry.GetModule<JournalModule>(typeof(ModuleP7));

            GameFrameworkEntry.Update(0.1f, 0.1f);

            Assert.Equal(new[] { "update 0", "update throws", "update 7" }, JournalModule.Journal);
            string error = Assert.Single(Log.Texts(GameFrameworkLogLevel.Error));
            // The log line must name the failing module's type as well as the exception message,
            // or a reader couldn't tell which module broke.
            Assert.Contains(typeof(ThrowingModule).FullName!, error);
            Assert.Contains("module update failed", error);
        }

        [Fact]
        public void Module_creation_is_logged_in_creation_order()
        {
            // The module with the lower priority is created first, so a log written in priority
            // order would not match.
            GameFrameworkEntry.GetModule<IProcedureManager>();
            GameFrameworkEntry.GetModule<IEventManager>();

            Assert.Equal(new[]
            {
                "Game Framework module 'GameFramework.Procedure.ProcedureManager' created (priority -2).",
                "Game Framework module 'GameFramework.Event.EventManager' created (priority 7).",
            }, Log.Texts(GameFrameworkLogLevel.Info));
        }

        /// <summary>
        /// Each row holds a getter, the interface, the expected priority and whether the class
        /// takes part in updates. Changing a framework module's priority or its update interface
        /// means changing its row here.
        /// </summary>
        public static IEnumerable<object[]> FrameworkModules()
        {
            yield return Row<IEventManager>(7, true);
            yield return Row<IObjectPoolManager>(6, true);
            yield return Row<IDownloadManager>(5, true);
            yield return Row<IFileSystemManager>(4, false);
            yield return Row<IResourceManager>(3, true);
            yield return Row<ISceneManager>(2, false);
            yield return Row<IFsmManager>(1, true);
            yield return Row<IWebRequestManager>(0, true);
            yield return Row<IConfigManager>(0, false);
            yield return Row<IDataTableManager>(0, false);
            yield return Row<IDataNodeManager>(0, false);
            yield return Row<IEntityManager>(0, false);
            yield return Row<IHotfixManager>(0, false);
            yield return Row<ILocalizationManager>(0, false);
            yield return Row<ISettingManager>(0, false);
            yield return Row<ISoundManager>(0, false);
            yield return Row<IUIManager>(0, false);
            yield return Row<IDebuggerManager>(-1, true);
            yield return Row<IProcedureManager>(-2, false);

            // Attribute-driven tests receive plain objects, so the type argument is captured in a
            // delegate here.
            static object[] Row<T>(int priority, bool updated) where T : class => new object[] { (Func<object>)(() => GameFrameworkEntry.GetModule<T>()), typeof(T), priority, updated };
        }

        [Theory]
        [MemberData(nameof(FrameworkModules))]
        public void Every_module_interface_finds_its_class_by_the_naming_rule_once(Func<object> get, Type interfaceType, int priority, bool updated)
        {
            object first = get();
            object second = get();

            Assert.Same(first, second);
            Assert.Equal(interfaceType.Namespace + "." + interfaceType.Name.Substring(1), first.GetType().FullName);
            Assert.Equal(priority, ((GameFrameworkModule)first).Priority);
            Assert.Equal(updated, first is IGameFrameworkModuleUpdate);
            // A count of one shows that the second request created nothing and that the first
            // brought no other module with it.
            Assert.Equal(1, GameFrameworkEntry.ModuleCount);
        }

        /// <summary>
        /// The first three cases go through the interface lookup: a class instead of an interface,
        /// an interface from another namespace, and one whose class can't be found. The others pass
        /// a type directly: null, types that are not modules, and a module that is abstract.
        /// </summary>
        public static IEnumerable<object[]> BadModuleRequests()
        {
            yield return Case(() => GameFrameworkEntry.GetModule<EventManager>(), "You must get module by interface, but 'GameFramework.Event.EventManager' is not.");
            yield return Case(() => GameFrameworkEntry.GetModule<IDisposable>(), "You must get a Game Framework module, but 'System.IDisposable' is not.");
            yield return Case(() => GameFrameworkEntry.GetModule<IMissingManager>(), "Can not find Game Framework module type 'GameFramework.Tests.Kernel.MissingManager'.");
            yield return Case(() => GameFrameworkEntry.GetModule<object>(null!), "Can not find Game Framework module type '{null}'.");
            yield return Case(() => GameFrameworkEntry.GetModule<object>(typeof(string)), "Can not create module 'System.String'.");
            // The full name of a closed generic type goes on with its assembly-qualified
            // arguments, which vary by runtime. The expected text stops before them, and the test
            // compares only the start of the message.
            yield return Case(() => GameFrameworkEntry.GetModule<object>(typeof(List<int>)), "Can not create module 'System.Collections.Generic.List`1");
            yield return Case(() => GameFrameworkEntry.GetModule<object>(typeof(AbstractModule)), "Can not create module 'GameFramework.Tests.Kernel.AbstractModule'.");

            static object[] Case(Action request, string message) => new object[] { request, message };
        }

        [Theory]
        [MemberData(nameof(BadModuleRequests))]
        public void Bad_module_requests_raise_and_add_nothing(Action request, string message)
        {
            GameFrameworkException exception = Assert.Throws<GameFrameworkException>(request);

            Assert.StartsWith(message, exception.Message);
            Assert.Equal(0, GameFrameworkEntry.ModuleCount);
            // An update after the refusal must run without an exception, which a half-registered
            // entry could prevent.
            GameFrameworkEntry.Update(0f, 0f);
        }

        [Fact]
        public void Shutdown_clears_the_reference_pool_and_removes_the_log_helper()
        {
            GameFrameworkEntry.GetModule<IEventManager>();
            ReferencePool.Release(ReferencePool.Acquire<PooledThing>());
            // Makes the later zero meaningful: the released object is still held by the pool
            // before Shutdown.
            Assert.NotEqual(0, ReferencePool.Count);

            GameFrameworkEntry.Shutdown();
            // Counted after Shutdown, so that lines logged during it don't matter; the error that
            // follows must add none.
            int linesAfterShutdown = Log.Lines.Count;
            GameFrameworkLog.Error("dropped");

            Assert.Equal(0, ReferencePool.Count);
            Assert.Equal(0, GameFrameworkEntry.ModuleCount);
            Assert.Equal(linesAfterShutdown, Log.Lines.Count);
        }

        private sealed class PooledThing : IReference
        {
            public void Clear()
            {
            }
        }
    }
}
