/*
 * Builds and caches the BodyShape trees that BodyValidator walks. Get answers from the cache or,
 * under one lock, has Resolve recurse over the type: value types go to ResolveUnmanaged, arrays
 * and lists to ResolveCollection, MemoryPackable classes to ResolveObject. ResolveObject takes its
 * members from Candidates and finds their order by comparing serializer output for Baseline and
 * Marked values. A null shape travels back up with its reason, so one unsupported member refuses
 * the whole type.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MemoryPack;

namespace Tempo
{
    /// <summary>
    /// The body shape of each message type, learned once per type from the serializer's own encoding: every member
    /// is set to a small fixed-size value, then marked one at a time, and the first byte that changes gives the
    /// member's place. A type whose encoding does not add up exactly (members the probe cannot see, kinds it does
    /// not know, custom formatters of variable size) gets no shape, and its bodies are refused rather than guessed.
    /// </summary>
    internal static class BodyLayouts
    {
        /// <summary>
        /// Holds only types asked for through Get, not the classes nested in them. A null value is
        /// a remembered refusal, so a failing type is probed and logged once, not for every body.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, BodyShape?> s_Shapes = new ConcurrentDictionary<Type, BodyShape?>();
        private static readonly ConcurrentDictionary<Type, string> s_Refused = new ConcurrentDictionary<Type, string>();
        private static readonly object s_BuildLock = new object();
        private static readonly MethodInfo s_FilledMethod = typeof(BodyLayouts).GetMethod(nameof(Filled), BindingFlags.NonPublic | BindingFlags.Static)!;
        private static readonly MethodInfo s_SizeOfMethod = typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!;
        private static readonly MethodInfo s_HasReferencesMethod = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

        /// <summary>The shape of <paramref name="type"/>'s body, or null (with the reason) when it cannot be checked.</summary>
        internal static BodyShape? Get(Type type, out string? reason)
        {
            if (s_Shapes.TryGetValue(type, out BodyShape? known))
            {
                s_Refused.TryGetValue(type, out reason);
                return known;
            }

            lock (s_BuildLock)
            {
                if (!s_Shapes.TryGetValue(type, out known))
                {
                    // Lives for one build only, so the half-filled shapes a refused build leaves
                    // behind are dropped with it.
                    Dictionary<Type, BodyShape> building = new Dictionary<Type, BodyShape>();
                    try
                    {
                        known = Resolve(type, building, out reason);
                    }
                    catch (Exception e)
                    {
                        // A probe that throws, for instance because the class has no parameterless
                        // constructor, becomes a cached refusal like any other.
                        known = null;
                        reason = e.GetType().Name + ": " + e.Message;
                    }

                    if (known == null)
                    {
                        // Written before s_Shapes, because the lookup at the top of Get takes no
                        // lock: a thread that sees the null shape must also find its reason.
                        s_Refused[type] = reason ?? string.Empty;
                        Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.BodyUnchecked, type.FullName, reason));
                    }

                    s_Shapes[type] = known;
                }

                s_Refused.TryGetValue(type, out reason);
                return known;
            }
        }

        /// <summary>
        /// Runs under s_BuildLock. A null return comes with a reason; a shape returned from the
        /// building map may still have empty Members.
        /// </summary>
        private static BodyShape? Resolve(Type type, Dictionary<Type, BodyShape> building, out string? reason)
        {
            reason = null;
            if (type == typeof(string))
            {
                return BodyShape.StringShape;
            }

            // Ends the recursion for a type that contains itself. For a class Node with a member
            // Next of type Node, Next gets the very shape being built; its Kind is already right,
            // which is all the probe needs, and its Members arrive later.
            if (building.TryGetValue(type, out BodyShape? inProgress))
            {
                return inProgress;
            }

            // A cached refusal is not reused here: it falls through and is resolved again, which
            // produces the reason for the outer type.
            if (s_Shapes.TryGetValue(type, out BodyShape? done) && done != null)
            {
                return done;
            }

            if (type.IsValueType)
            {
                return ResolveUnmanaged(type, out reason);
            }

            if (type.IsArray)
            {
                return type.GetArrayRank() == 1
                    ? ResolveCollection(type.GetElementType()!, building, out reason)
                    : Refuse(type, "multi-dimensional array", out reason);
            }

            if (type.IsGenericType)
            {
                Type definition = type.GetGenericTypeDefinition();
                Type[] arguments = type.GetGenericArguments();
                if (definition == typeof(List<>))
                {
                    return ResolveCollection(arguments[0], building, out reason);
                }

                if (definition == typeof(Dictionary<,>))
                {
                    BodyShape? key = Resolve(arguments[0], building, out reason);
                    // The value is resolved only if the key succeeded; otherwise that call would
                    // overwrite the key's reason.
                    BodyShape? value = key == null ? null : Resolve(arguments[1], building, out reason);
                    return value == null ? null : new BodyShape(BodyKind.Dictionary, 0) { Element = key, Value = value };
                }
            }

            // The attribute must sit on the class itself, not on a base. Abstract classes are
            // refused because the probe has to create an instance.
            if (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(MemoryPackableAttribute), false))
            {
                return ResolveObject(type, building, out reason);
            }

            return Refuse(type, "member kind not known to the body check", out reason);
        }

        private static BodyShape? Refuse(Type type, string why, out string reason)
        {
            reason = type.FullName + ": " + why;
            return null;
        }

        private static BodyShape? ResolveUnmanaged(Type type, out string? reason)
        {
            reason = null;
            if ((bool)s_HasReferencesMethod.MakeGenericMethod(type).Invoke(null, null)!)
            {
                return Refuse(type, "struct with references", out reason);
            }

            // The in-memory size, padding included: a struct of a byte and an int normally takes 8
            // bytes, not 5.
            int size = (int)s_SizeOfMethod.MakeGenericMethod(type).Invoke(null, null)!;
            if (!type.IsPrimitive && !type.IsEnum)
            {
                // A custom formatter may write something other than the raw bytes; only an exact size is trusted.
                object filled = s_FilledMethod.MakeGenericMethod(type).Invoke(null, null)!;
                // Two values are tried because a variable-length encoding could match the size for
                // one of them by chance.
                if (MemoryPackSerializer.Serialize(type, Activator.CreateInstance(type)).Length != size
                    || MemoryPackSerializer.Serialize(type, filled).Length != size)
                {
                    return Refuse(type, "encoding is not its raw bytes", out reason);
                }
            }

            return new BodyShape(BodyKind.Unmanaged, size);
        }

        private static BodyShape? ResolveCollection(Type element, Dictionary<Type, BodyShape> building, out string? reason)
        {
            BodyShape? shape = Resolve(element, building, out reason);
            if (shape == null)
            {
                return null;
            }

            // Unmanaged elements need no walk of their own: int[] becomes UnmanagedArray with Size
            // 4, checked as count × 4 bytes, while string[] becomes a Collection whose Element is
            // the string shape.
            return shape.Kind == BodyKind.Unmanaged
                ? new BodyShape(BodyKind.UnmanagedArray, shape.Size)
                : new BodyShape(BodyKind.Collection, 0) { Element = shape };
        }

        private static BodyShape? ResolveObject(Type type, Dictionary<Type, BodyShape> building, out string? reason)
        {
            reason = null;
            BodyShape shape = new BodyShape(BodyKind.Object, 0);
            // Must come before the members are resolved, or a self-containing type would recurse
            // without end.
            building[type] = shape;
            List<Member> members = Candidates(type);
            object probe = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (Member member in members)
            {
                member.Shape = Resolve(member.Type, building, out reason);
                if (member.Shape == null)
                {
                    return null;
                }

                // Every member gets its baseline before the first serialization, replacing
                // whatever the constructor assigned, so the encoded length is predictable.
                member.Set(probe, Baseline(member));
            }

            byte[] baseline = MemoryPackSerializer.Serialize(type, probe);
            // The first byte is the serializer's member count. If it differs from the number of
            // candidates, reflection and serializer disagree about the members and no offset could
            // be relied on.
            if (baseline.Length == 0 || baseline[0] != members.Count)
            {
                return Refuse(type, "the encoding has members the check cannot see", out reason);
            }

            // One member differs from the baseline at a time, and is put back before the next.
            // With an int Id and a string Name the baseline is 1 + 4 + 4 = 9 bytes; marking Id
            // changes byte 1, marking Name byte 5. A member whose mark changes nothing gets offset
            // 9 and fails the checks below.
            foreach (Member member in members)
            {
                member.Set(probe, Marked(member));
                byte[] marked = MemoryPackSerializer.Serialize(type, probe);
                member.Set(probe, Baseline(member));
                member.Offset = baseline.AsSpan().CommonPrefixLength(marked);
            }

            // Reflection order need not be encoding order, and the validator walks Members in
            // encoding order.
            members.Sort(static (a, b) => a.Offset.CompareTo(b.Offset));
            // Starts after the count byte. Each member must begin where the previous baseline
            // ended: in the example 1, then 5, ending at 9, the full length. Gaps, overlaps and
            // shared offsets all break this chain.
            int offset = 1;
            BodyShape[] ordered = new BodyShape[members.Count];
            for (int i = 0; i < members.Count; i++)
            {
                if (members[i].Offset != offset)
                {
                    return Refuse(type, "member " + members[i].Name + " is not where its size puts it", out reason);
                }

                ordered[i] = members[i].Shape!;
                offset += ordered[i].BaselineSize;
            }

            if (offset != baseline.Length)
            {
                return Refuse(type, "the encoding is longer than its members", out reason);
            }

            // Filled in on the same object that nested references already hold, which completes
            // self-containing shapes.
            shape.Members = ordered;
            building.Remove(type);
            return shape;
        }

        /// <summary>
        /// Each value must encode to exactly BodyShape.BaselineSize bytes: the raw size, 4 for a
        /// string or collection header, 1 for a null object. Change the two together.
        /// </summary>
        private static object? Baseline(Member member) => member.Shape!.Kind switch
        {
            BodyKind.Unmanaged => Activator.CreateInstance(member.Type),
            BodyKind.String => string.Empty,
            _ => null,
        };

        /// <summary>
        /// Each value must change the first byte of the member's encoding, or the offset comes out
        /// too high. An empty collection turns the count from -1 to 0, and an instance turns the
        /// null byte 255 into a member count. Arrays have their own case because they lack a
        /// parameterless constructor.
        /// </summary>
        private static object? Marked(Member member) => member.Shape!.Kind switch
        {
            BodyKind.Unmanaged => s_FilledMethod.MakeGenericMethod(member.Type).Invoke(null, null),
            BodyKind.String => "a",
            _ when member.Type.IsArray => Array.CreateInstance(member.Type.GetElementType()!, 0),
            _ => Activator.CreateInstance(member.Type, nonPublic: true),
        };

        /// <summary>
        /// Overwrites raw memory, so T must hold no references; ResolveUnmanaged rejects such
        /// structs before calling. Filling all bytes with 1 ensures that the first one differs from
        /// zero.
        /// </summary>
        private static object? Filled<T>()
        {
            T value = default!;
            MemoryMarshal.CreateSpan(ref Unsafe.As<T, byte>(ref value), Unsafe.SizeOf<T>()).Fill(1);
            return value;
        }

        /// <summary>The members the serializer writes by default: the base type's first, public or included, not ignored.</summary>
        private static List<Member> Candidates(Type type)
        {
            List<Type> chain = new List<Type>();
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                chain.Insert(0, t);
            }

            List<Member> members = new List<Member>();
            HashSet<string> seen = new HashSet<string>(StringComparer.Ordinal);
            // DeclaredOnly yields each level's own members once, including private ones of base
            // classes, which a query on the derived type would leave out.
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (Type t in chain)
            {
                foreach (FieldInfo field in t.GetFields(Declared))
                {
                    // Names starting with '<' are backing fields of auto-properties, which the
                    // property loop covers. seen.Add stands last so that only an accepted member
                    // claims its name; with the base first, a redeclared or overridden member
                    // counts once, as the base's.
                    if (field.Name.StartsWith('<') || field.IsDefined(typeof(MemoryPackIgnoreAttribute), true)
                        || !(field.IsPublic || field.IsDefined(typeof(MemoryPackIncludeAttribute), true)) || !seen.Add(field.Name))
                    {
                        continue;
                    }

                    members.Add(new Member(field.Name, field.FieldType, field, null));
                }

                foreach (PropertyInfo property in t.GetProperties(Declared))
                {
                    // The setter may be non-public, since the probe writes through reflection;
                    // without one the member cannot be marked and is left out. If the serializer
                    // does write it, the member count check refuses the type.
                    if (property.GetIndexParameters().Length != 0 || property.SetMethod == null || property.GetMethod == null
                        || property.IsDefined(typeof(MemoryPackIgnoreAttribute), true)
                        || !(property.GetMethod.IsPublic || property.IsDefined(typeof(MemoryPackIncludeAttribute), true)) || !seen.Add(property.Name))
                    {
                        continue;
                    }

                    members.Add(new Member(property.Name, property.PropertyType, null, property));
                }
            }

            return members;
        }

        /// <summary>
        /// Wraps either a field or a property, exactly one of them non-null. Shape must be set
        /// before Baseline or Marked is called, and Offset means nothing until the marking loop has
        /// run.
        /// </summary>
        private sealed class Member
        {
            internal readonly string Name;
            internal readonly Type Type;
            private readonly FieldInfo? field;
            private readonly PropertyInfo? property;
            internal BodyShape? Shape;
            internal int Offset;

            internal Member(string name, Type type, FieldInfo? field, PropertyInfo? property)
            {
                Name = name;
                Type = type;
                this.field = field;
                this.property = property;
            }

            internal void Set(object target, object? value)
            {
                if (field != null)
                {
                    field.SetValue(target, value);
                }
                else
                {
                    property!.SetValue(target, value);
                }
            }
        }
    }
}
