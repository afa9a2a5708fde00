using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using GameFramework;
using GameFramework.Fsm;
using GameFramework.Procedure;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of the procedure module. On its first frame it creates the procedures named in the scene
    /// data, initializes the module with them, waits for the end of that frame and starts the entrance procedure.
    /// A bad configuration is logged and leaves the application without a running procedure.
    /// </summary>
    public sealed class ProcedureComponent : GameFrameworkComponent
    {
        private IProcedureManager? m_ProcedureManager;
        private const string HotProcedureNamespace = "HotFix.Game.Procedure";
        private const string HotProcedureFirst = "HotFix.Game.Procedure.ProcedurePreload";
        private const string HotfixComponentInvalid = "Hotfix component is invalid.";
        private const string HotProcedureFailedFormat = "The game-logic module '{0}' failed while the game was handed over to it: {1}: {2}";
        private const string DefaultModuleName = "HotFix.dll";

        private string? m_HandOverModule;

        private ProcedureBase? m_EntranceProcedure;
        private string[] m_AvailableProcedureTypeNames = Array.Empty<string>();
        private string? m_EntranceProcedureTypeName = null;

        public ProcedureBase? CurrentProcedure => m_ProcedureManager!.CurrentProcedure;

        public float CurrentProcedureTime => m_ProcedureManager!.CurrentProcedureTime;

        public bool HasProcedure<T>() where T : ProcedureBase => m_ProcedureManager!.HasProcedure<T>();

        public bool HasProcedure(Type procedureType) => m_ProcedureManager!.HasProcedure(procedureType);

        public ProcedureBase? GetProcedure<T>() where T : ProcedureBase => m_ProcedureManager!.GetProcedure<T>();

        public ProcedureBase? GetProcedure(Type procedureType) => m_ProcedureManager!.GetProcedure(procedureType);

        protected override void OnCreate()
        {
            base.OnCreate();
            m_ProcedureManager = GameFrameworkEntry.GetModule<IProcedureManager>();
            if (m_ProcedureManager == null)
            {
                Log.Fatal("Procedure manager is invalid.");
            }
        }

        protected override void OnFirstFrame()
        {
            StartCoroutine(StartProcedures());
        }

        private IEnumerator StartProcedures()
        {
            string[] typeNames = m_AvailableProcedureTypeNames ?? Array.Empty<string>();
            ProcedureBase[] procedures = new ProcedureBase[typeNames.Length];
            for (int i = 0; i < typeNames.Length; i++)
            {
                string typeName = typeNames[i];
                Type? procedureType = string.IsNullOrEmpty(typeName) ? null : Utility.Assembly.GetType(typeName);
                if (procedureType == null)
                {
                    Log.Error("Can not find procedure type '{0}'.", typeName);
                    yield break;
                }

                procedures[i] = (ProcedureBase)CreateProcedure(procedureType)!;
                if (procedures[i] == null)
                {
                    Log.Error("Can not create procedure instance '{0}'.", typeName);
                    yield break;
                }

                if (string.Equals(m_EntranceProcedureTypeName, typeName, StringComparison.Ordinal))
                {
                    m_EntranceProcedure = procedures[i];
                }
            }

            if (m_EntranceProcedure == null)
            {
                Log.Error("Entrance procedure is invalid.");
                yield break;
            }

            m_ProcedureManager!.Initialize(GameFrameworkEntry.GetModule<IFsmManager>(), procedures);

            yield return Wait.EndOfFrame;

            m_ProcedureManager.StartProcedure(m_EntranceProcedure.GetType());
        }

        /// <summary>
        /// Hands the game over to the loaded game-logic module: its top-level procedures of namespace
        /// "HotFix.Game.Procedure" replace the boot procedures, and "HotFix.Game.Procedure.ProcedurePreload" starts.
        /// A procedure type that cannot be found or created, or that is no procedure, stops the hand-over with an
        /// error before anything is shut down, so the boot procedures keep running.
        /// </summary>
        public void UpdateHotProcedure() => TryUpdateHotProcedure();

        /// <summary>
        /// <see cref="UpdateHotProcedure"/>, telling whether the module's first procedure now runs. False when the
        /// hand-over stopped with its error logged, including a module that fails as its code is first run (a
        /// damaged method body throws when it is compiled), so the caller can take its recovery path.
        /// </summary>
        public bool TryUpdateHotProcedure()
        {
            try
            {
                return HandOverToModule();
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                Log.Error(HotProcedureFailedFormat, m_HandOverModule ?? DefaultModuleName, exception.GetType().Name, exception.Message);
                return false;
            }
        }

        private bool HandOverToModule()
        {
            HotfixComponent? hotfix = GameEntry.GetComponent<HotfixComponent>();
            if (hotfix == null)
            {
                Log.Error(HotfixComponentInvalid);
                return false;
            }

            var typeNames = new List<string>();
            foreach (Type type in hotfix.GetTypes())
            {
                m_HandOverModule ??= type.Assembly.GetName().Name + ".dll";
                // Nested and compiler-generated types (closures, state machines) are never procedures of their own.
                string? fullName = type.FullName;
                if (!string.Equals(type.Namespace, HotProcedureNamespace, StringComparison.Ordinal) || fullName == null
                    || fullName.Contains('+', StringComparison.Ordinal) || type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: true))
                {
                    continue;
                }

                typeNames.Add(fullName);
            }

            m_AvailableProcedureTypeNames = typeNames.ToArray();
            ProcedureBase[] procedures = new ProcedureBase[m_AvailableProcedureTypeNames.Length];
            for (int i = 0; i < m_AvailableProcedureTypeNames.Length; i++)
            {
                string typeName = m_AvailableProcedureTypeNames[i];
                Type? procedureType = hotfix.GetType(typeName);
                if (procedureType == null)
                {
                    Log.Error("Can not find procedure type '{0}'.", typeName);
                    return false;
                }

                object? instance = CreateProcedure(procedureType);
                if (instance == null)
                {
                    Log.Error("Can not create procedure instance '{0}'.", typeName);
                    return false;
                }

                if (instance is not ProcedureBase procedure)
                {
                    // The cast error is logged here rather than thrown into the resource callback that announced the load.
                    Log.Error("Can not cast procedure instance '{0}' to '{1}'.", typeName, typeof(ProcedureBase).FullName);
                    return false;
                }

                procedures[i] = procedure;
            }

            if (m_EntranceProcedure == null)
            {
                Log.Error("Entrance procedure is invalid.");
            }

            Log.Info(" Entrance procedure!!!!");
            Type? firstType = hotfix.GetType(HotProcedureFirst);
            if (firstType == null)
            {
                Log.Error("Can not find procedure type '{0}'.", HotProcedureFirst);
                return false;
            }

            m_ProcedureManager!.ShutDownForUpdate();
            m_ProcedureManager.Initialize(GameFrameworkEntry.GetModule<IFsmManager>(), procedures);
            m_ProcedureManager.StartProcedure(firstType);
            return true;
        }

        /// <summary>A new instance by the parameterless constructor, or null when the type cannot be created that way.</summary>
        private static object? CreateProcedure(Type procedureType)
        {
            try
            {
                return Activator.CreateInstance(procedureType);
            }
            catch (Exception exception) when (exception is MissingMethodException || exception is MemberAccessException || exception is ArgumentException
                || exception is NotSupportedException || exception is TargetInvocationException || exception is TypeLoadException)
            {
                return null;
            }
        }
    }
}
