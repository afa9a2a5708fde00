using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;

namespace Tempo
{
    /// <summary>
    /// The process-wide two-way registry between message types and opcodes, filled once from the types that
    /// <see cref="CodeTypes"/> found carrying <see cref="MessageAttribute"/>. Add it after <see cref="CodeTypes"/>;
    /// read-only (and safe to read from any thread) once added.
    /// </summary>
    /// <remarks>
    /// Types are met in ordinal full-name order, so when two types claim one opcode the same type keeps it in
    /// every run; the other stays unregistered (sent with opcode 0) and is warned about once.
    /// </remarks>
    public sealed class OpcodeType : Singleton<OpcodeType>, ISingletonAwake
    {
        /// <summary>The wire's opcode word keeps its top bit for the compression flag.</summary>
        internal const int FirstUnsafeOpcode = 0x8000;

        private readonly DoubleMap<Type, ushort> typeOpcode = new DoubleMap<Type, ushort>();
        private readonly ConcurrentDictionary<Type, bool> warnedUnregistered = new ConcurrentDictionary<Type, bool>();

        public void Awake()
        {
            HashSet<Type> found = CodeTypes.Instance?.GetTypes(typeof(MessageAttribute)) ?? new HashSet<Type>();
            List<Type> ordered = new List<Type>(found);
            ordered.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            foreach (Type type in ordered)
            {
                object[] attributes = type.GetCustomAttributes(typeof(MessageAttribute), false);
                if (attributes.Length == 0)
                {
                    continue;
                }

                ushort opcode = ((MessageAttribute)attributes[0]).Opcode;
                if (typeOpcode.ContainsValue(opcode))
                {
                    Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.OpcodeDuplicate, opcode, type.FullName, typeOpcode.GetKeyByValue(opcode)?.FullName));
                    continue;
                }

                if (opcode >= FirstUnsafeOpcode)
                {
                    Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.OpcodeFlagCollision, opcode, type.FullName));
                }

                typeOpcode.Add(type, opcode);
            }
        }

        /// <summary>The registered opcode of <paramref name="type"/>; 0 for an unknown or null type. Never fails.</summary>
        public ushort GetOpcode(Type? type)
        {
            if (type is null)
            {
                return 0;
            }

            return typeOpcode.GetValueByKey(type);
        }

        /// <summary>The type registered for <paramref name="opcode"/>; an unknown opcode fails.</summary>
        public Type GetType(ushort opcode)
        {
            Type? type = typeOpcode.GetKeyByValue(opcode);
            if (type is null)
            {
                ThrowHelper.ThrowUnknownOpcode(opcode);
            }

            return type;
        }

        /// <summary>Whether <paramref name="type"/> has an opcode (registered with 0 counts).</summary>
        public bool IsRegistered(Type type) => typeOpcode.ContainsKey(type);

        /// <summary>Logs once per type that an unregistered message type goes out with opcode 0.</summary>
        internal void WarnUnregisteredOnce(Type type)
        {
            if (typeOpcode.ContainsKey(type) || !warnedUnregistered.TryAdd(type, true))
            {
                return;
            }

            Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.OpcodeUnregistered, type.FullName));
        }
    }
}
