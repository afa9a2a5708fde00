/*
 * Holds the ThrowHelper methods to fixed exception types, parameter names and messages, and checks
 * through reflection how they are marked. s_Raisers maps a method name to the method, and the
 * theory rows pair the same names with the expected error, so covering another raiser takes an
 * entry in both. The reflection test works on the class itself and therefore also reaches raisers
 * that take arguments and have no entry. Nothing here allocates native memory, so the class is
 * outside the native memory collection.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Linq;
using System.Reflection;

namespace NativeCollection.Tests
{
    public sealed class ThrowHelperTests
    {
        /// <summary>
        /// The framework's own default text for ArgumentOutOfRangeException, expected wherever a
        /// raiser supplies no message.
        /// </summary>
        private const string OutOfRange = "Specified argument was out of the range of valid values.";

        /// <summary>
        /// Attribute arguments cannot hold delegates, so the rows below carry these names instead.
        /// Only methods without parameters fit Action, which is why ArgumentOutOfRange, which takes
        /// a name, is tested separately.
        /// </summary>
        private static readonly Dictionary<string, Action> s_Raisers = new Dictionary<string, Action>
        {
            [nameof(ThrowHelper.StackInitialCapacityException)] = ThrowHelper.StackInitialCapacityException,
            [nameof(ThrowHelper.StackEmptyException)] = ThrowHelper.StackEmptyException,
            [nameof(ThrowHelper.QueueEmptyException)] = ThrowHelper.QueueEmptyException,
            [nameof(ThrowHelper.ListInitialCapacityException)] = ThrowHelper.ListInitialCapacityException,
            [nameof(ThrowHelper.IndexMustBeLessException)] = ThrowHelper.IndexMustBeLessException,
            [nameof(ThrowHelper.ListSmallCapacity)] = ThrowHelper.ListSmallCapacity,
            [nameof(ThrowHelper.ListIndexOutOfRange)] = ThrowHelper.ListIndexOutOfRange,
            [nameof(ThrowHelper.ConcurrentOperationsNotSupported)] = ThrowHelper.ConcurrentOperationsNotSupported,
            [nameof(ThrowHelper.HashSetCapacityOutOfRange)] = ThrowHelper.HashSetCapacityOutOfRange,
            [nameof(ThrowHelper.HashSetEnumFailedVersion)] = ThrowHelper.HashSetEnumFailedVersion,
            [nameof(ThrowHelper.HashSetEnumOpCantHappen)] = ThrowHelper.HashSetEnumOpCantHappen,
            [nameof(ThrowHelper.SortedSetVersionChanged)] = ThrowHelper.SortedSetVersionChanged,
            [nameof(ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException)] = ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException,
            [nameof(ThrowHelper.PositiveNumberRequired)] = ThrowHelper.PositiveNumberRequired,
        };

        /// <summary>
        /// For IndexMustBeLess and the similar rows the short text is the parameter name and the
        /// message is the standard one. PositiveNumberRequired has both a name and a message of its
        /// own.
        /// </summary>
        [Theory]
        [InlineData(nameof(ThrowHelper.StackInitialCapacityException), typeof(ArgumentOutOfRangeException), null, OutOfRange)]
        [InlineData(nameof(ThrowHelper.StackEmptyException), typeof(InvalidOperationException), null, "Stack Empty")]
        [InlineData(nameof(ThrowHelper.QueueEmptyException), typeof(InvalidOperationException), null, "EmptyQueue")]
        [InlineData(nameof(ThrowHelper.ListInitialCapacityException), typeof(ArgumentOutOfRangeException), null, OutOfRange)]
        [InlineData(nameof(ThrowHelper.IndexMustBeLessException), typeof(ArgumentOutOfRangeException), "IndexMustBeLess", OutOfRange)]
        [InlineData(nameof(ThrowHelper.ListSmallCapacity), typeof(ArgumentOutOfRangeException), "SmallCapacity", OutOfRange)]
        [InlineData(nameof(ThrowHelper.ListIndexOutOfRange), typeof(ArgumentOutOfRangeException), "ListIndexOutOfRange", OutOfRange)]
        [InlineData(nameof(ThrowHelper.ConcurrentOperationsNotSupported), typeof(InvalidOperationException), null, "ConcurrentOperationsNotSupported")]
        [InlineData(nameof(ThrowHelper.HashSetCapacityOutOfRange), typeof(ArgumentOutOfRangeException), "HashSetCapacityOutOfRange", OutOfRange)]
        [InlineData(nameof(ThrowHelper.HashSetEnumFailedVersion), typeof(InvalidOperationException), null, "EnumFailedVersion")]
        [InlineData(nameof(ThrowHelper.HashSetEnumOpCantHappen), typeof(InvalidOperationException), null, "EnumOpCantHappen")]
        [InlineData(nameof(ThrowHelper.SortedSetVersionChanged), typeof(InvalidOperationException), null, "_version != _tree.version")]
        [InlineData(nameof(ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException), typeof(ArgumentException), null, "AddingDuplicateWithKey")]
        [InlineData(nameof(ThrowHelper.PositiveNumberRequired), typeof(ArgumentOutOfRangeException), "bytesAllocated", "Positive number required.")]
        public void Each_raiser_throws_its_kind_and_fixed_text(string raiser, Type kind, string? paramName, string message)
        {
            // ThrowsAny also accepts derived types, so the next line compares the exact type; an
            // ArgumentOutOfRangeException would not pass for the duplicate key row, which wants a
            // plain ArgumentException.
            Exception error = Assert.ThrowsAny<Exception>(s_Raisers[raiser]);
            Assert.Equal(kind, error.GetType());
            // Argument exceptions append the parameter name to Message, so only the beginning can
            // be compared when there is one.
            Assert.StartsWith(message, error.Message);
            // InvalidOperationException has no ParamName, so the check applies to argument errors
            // alone.
            if (error is ArgumentException argument) Assert.Equal(paramName, argument.ParamName);
            // An out-of-range error raised with neither name nor message carries the standard message alone.
            if (paramName == null) Assert.Equal(message, error.Message);
        }

        [Fact]
        public void Argument_out_of_range_errors_are_also_caught_as_argument_errors()
        {
            // Callers that catch ArgumentException rely on ArgumentOutOfRangeException deriving
            // from it; changing a raiser to an unrelated type would break them.
            Assert.ThrowsAny<ArgumentException>(ThrowHelper.IndexMustBeLessException);
            Assert.ThrowsAny<ArgumentException>(ThrowHelper.StackInitialCapacityException);
            Assert.ThrowsAny<ArgumentException>(() => ThrowHelper.ArgumentOutOfRange("blockSize"));
        }

        [Fact]
        public void Raisers_are_marked_as_never_returning_and_left_to_the_jit_to_see_so()
        {
            // Takes in the public static methods declared on ThrowHelper, with or without
            // parameters. A public helper that returns normally would therefore fail this test
            // unless it were kept out of the class.
            MethodInfo[] raisers = typeof(ThrowHelper).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
            // Methods with parameters make this list longer than s_Raisers. The check also keeps
            // the loop from passing on an empty list.
            Assert.True(raisers.Length >= s_Raisers.Count);
            foreach (MethodInfo raiser in raisers)
            {
                // The attribute lets the C# compiler's flow analysis treat code after the call as
                // unreachable; the name identifies the method on failure.
                Assert.True(raiser.IsDefined(typeof(DoesNotReturnAttribute)), raiser.Name);
                // A no-inline mark would hide from the JIT that the call never returns, and loops would reload their state.
                Assert.True((raiser.MethodImplementationFlags & MethodImplAttributes.NoInlining) == 0, raiser.Name);
            }
            // Names left over would belong to raisers that s_Raisers can call but that are not
            // public static methods, and the loop above would have missed them.
            Assert.Empty(s_Raisers.Keys.Except(raisers.Select(r => r.Name)));
        }
    }
}
