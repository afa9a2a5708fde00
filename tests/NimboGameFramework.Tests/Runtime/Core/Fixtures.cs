/*
 * Gives tests small pieces to run inside the framework: a pooled event, a late-update probe, a
 * chain of three procedures and a class with no parameterless constructor. The procedures hand a
 * count and a path along through the data of their state machine, and they and the probe append to
 * one static journal. Entries end in the frame number, so a test can check timing as well as
 * order. The journal and ChainThird.Events are static and keep their contents until code outside
 * these types changes them.
 */
using System.Collections.Generic;
using GameFramework;
using GameFramework.Event;
using GameFramework.Fsm;
using GameFramework.Procedure;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Kernel
{
    /// <summary>A pooled game event carrying one number.</summary>
    public sealed class NumberEventArgs : GameEventArgs
    {
        public static readonly int EventId = NewEventId();

        public override int Id => EventId;

        public int Number { get; private set; }

        public static NumberEventArgs Create(int number)
        {
            // The instance may be a reused one, so Number is set on it right after it is acquired.
            NumberEventArgs e = ReferencePool.Acquire<NumberEventArgs>();
            e.Number = number;
            return e;
        }

        /// <summary>
        /// Resets the payload, so a pooled instance does not carry its old number into the next
        /// use.
        /// </summary>
        public override void Clear()
        {
            Number = 0;
        }
    }

    /// <summary>Notes, in one journal, what the chain's procedures and the probe component see, with frame numbers.</summary>
    public static class ChainJournal
    {
        public static readonly List<string> Entries = new List<string>();

        /// <summary>
        /// The frame number is read at the moment of the call: "late" noted in frame 3 becomes
        /// "late@3".
        /// </summary>
        public static void Add(string what) => Entries.Add(what + "@" + FrameTime.FrameCount);
    }

    /// <summary>Notes each late update, so the journal shows where the end-of-frame wait falls.</summary>
    public sealed class LateUpdateProbe : Component
    {
        protected override void OnLateUpdate() => ChainJournal.Add("late");
    }

    public sealed class ChainFirst : ProcedureBase
    {
        protected override void OnInit(IFsm<IProcedureManager> procedureOwner) => ChainJournal.Add("init first");

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            ChainJournal.Add("enter first");
            procedureOwner.SetData<VarInt32>("Count", 1);
            procedureOwner.SetData<VarString>("Path", "first");
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            // Leaves from the update, not from OnEnter, so this procedure stays current until its
            // first update.
            ChangeState<ChainSecond>(procedureOwner);
        }
    }

    public sealed class ChainSecond : ProcedureBase
    {
        protected override void OnInit(IFsm<IProcedureManager> procedureOwner) => ChainJournal.Add("init second");

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            // Both values are copied into plain locals before SetData replaces the variables they
            // came from.
            int count = procedureOwner.GetData<VarInt32>("Count")!;
            string path = procedureOwner.GetData<VarString>("Path")!;
            ChainJournal.Add("enter second " + count + " " + path);
            procedureOwner.SetData<VarInt32>("Count", count + 1);
            procedureOwner.SetData<VarString>("Path", path + ">second");
            // Both data entries must be written before this call, because ChainThird reads them in
            // its OnEnter. With 1 and "first" coming in, it finds 2 and "first>second".
            ChangeState<ChainThird>(procedureOwner);
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => ChainJournal.Add("leave second " + isShutdown);
    }

    public sealed class ChainThird : ProcedureBase
    {
        public static EventComponent? Events;

        protected override void OnInit(IFsm<IProcedureManager> procedureOwner) => ChainJournal.Add("init third");

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            // The casts put the plain values into the entry: "enter third 2 first>second" at the
            // end of the chain.
            ChainJournal.Add("enter third " + (int)procedureOwner.GetData<VarInt32>("Count")! + " " + (string)procedureOwner.GetData<VarString>("Path")!);
        }

        protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => ChainJournal.Add("leave third " + isShutdown);

        protected override void OnDestroy(IFsm<IProcedureManager> procedureOwner)
        {
            // The event module shuts down last: its handlers must still be there when the procedures go.
            ChainJournal.Add("destroy third, event handlers " + (Events?.EventHandlerCount ?? -1));
        }
    }

    /// <summary>A class that cannot be created with a parameterless constructor.</summary>
    public sealed class NoDefaultConstructor
    {
        /// <summary>
        /// Declaring this constructor keeps the language from adding a parameterless one.
        /// </summary>
        public NoDefaultConstructor(int unused)
        {
            _ = unused;
        }
    }
}
