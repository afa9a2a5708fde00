/*
 * Checks the binding pool, the ways a binding finds its anchor, the reference table and the log
 * wrapper. PanelBind and its derived type stand in as bindings and count their calls, so a test
 * can tell how often the pool bound or cleared an instance. The pool is static and is reset in the
 * constructor, before each test puts anything into it.
 */
using System.Collections.Generic;
using Assets.HotFix.Scripts.Logic.Base;
using CodeBind;
using Nimbo.Engine;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.CodeBinding
{
    /// <summary>A binding as the generator would write one, recording its binds.</summary>
    public class PanelBind : ICSCodeBind
    {
        /// <summary>
        /// A fetched instance shows 1 here when newly made, and 2 when it was bound once, recycled
        /// and bound again.
        /// </summary>
        public int Binds { get; private set; }

        public int Clears { get; private set; }

        public CSCodeBindMono? Mono { get; private set; }

        public Transform? Transform => Mono?.Transform;

        public void InitBind(CSCodeBindMono? mono)
        {
            Mono = mono;
            Binds++;
        }

        public void ClearBind()
        {
            Mono = null;
            Clears++;
        }
    }

    /// <summary>
    /// Adds no members; it only supplies a second runtime type for the pool to tell apart from its
    /// base.
    /// </summary>
    public sealed class DerivedPanelBind : PanelBind
    {
    }

    public sealed class CodeBindTests : FrameworkTest
    {
        /// <summary>
        /// Without this, instances recycled by one test could be fetched by the next and upset the
        /// counts.
        /// </summary>
        public CodeBindTests() => CSCodeBindPool.ResetForTests();

        [Fact]
        public void Recycling_150_and_fetching_150_reuses_101_oldest_first_and_binds_every_one()
        {
            var anchor = new SceneObject("Form").AddComponent<CSCodeBindMono>();
            var recycled = new List<PanelBind>();
            for (int i = 0; i < 150; i++)
            {
                var bind = new PanelBind();
                bind.InitBind(anchor);
                recycled.Add(bind);
                CSCodeBindPool.Recycle(bind);
            }
            // Recycle clears each binding it is given, including the 49 that the pool then does
            // not keep.
            Assert.All(recycled, b => Assert.Equal((1, null), (b.Clears, b.Mono)));

            var fetched = new List<PanelBind>();
            for (int i = 0; i < 150; i++) fetched.Add(CSCodeBindPool.Fetch<PanelBind>(anchor));

            // The pool holds on to 101 of the 150 and returns them in the order they came in. The
            // remaining 49 fetches find it empty and get new instances.
            Assert.Equal(recycled.GetRange(0, 101), fetched.GetRange(0, 101));
            Assert.All(fetched.GetRange(101, 49), b => Assert.DoesNotContain(b, recycled));
            Assert.All(fetched, b => Assert.Same(anchor, b.Mono));
            // The last fetch made a new instance, which Fetch itself bound exactly once.
            Assert.Equal(1, fetched[149].Binds);
        }

        [Fact]
        public void A_binding_recycled_under_a_derived_type_is_not_fetched_for_its_base()
        {
            var derived = new DerivedPanelBind();
            CSCodeBindPool.Recycle(derived);
            PanelBind fetched = CSCodeBindPool.Fetch<PanelBind>(null);
            Assert.NotSame(derived, fetched);
            Assert.IsType<PanelBind>(fetched);
            // The fetch for the base type left the derived instance in the pool, so it is still
            // there to be returned.
            Assert.Same(derived, CSCodeBindPool.Fetch<DerivedPanelBind>(null));
        }

        [Fact]
        public void InitBind_finds_the_anchor_on_the_object_or_passes_none()
        {
            var form = new SceneObject("Form");
            CSCodeBindMono anchor = form.AddComponent<CSCodeBindMono>();
            var bind = new PanelBind();
            bind.InitBind(form.Transform);
            Assert.Same(anchor, bind.Mono);
            // This object has no anchor component, so null is passed on and replaces the anchor
            // set by the first call.
            bind.InitBind(new SceneObject("Plain"));
            Assert.Null(bind.Mono);
        }

        [Fact]
        public void A_reference_table_gives_none_for_an_unknown_name()
        {
            ReferenceBindMono table = new SceneObject("Form").AddComponent<ReferenceBindMono>();
            // An unknown name is an ordinary result: null comes back and no error is logged.
            Assert.Null(table.Get("missing"));
            Assert.Empty(Errors);
        }

        [Fact]
        public void MutilLog_writes_each_level_and_Assert_stays_silent()
        {
            MutilLog.Log(42);
            MutilLog.LogWarning("careful");
            MutilLog.LogError(null);
            MutilLog.Assert(false, "never shown");
            // A null message is written as the text Null, and the failed Assert leaves no fourth
            // entry.
            Assert.Equal(new[] { (LogKind.Info, "42"), (LogKind.Warning, "careful"), (LogKind.Error, "Null") },
                System.Linq.Enumerable.Select(Log.Entries, e => (e.Kind, e.Message)));
        }
    }
}
