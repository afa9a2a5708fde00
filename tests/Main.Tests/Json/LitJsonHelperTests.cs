/*
 * Checks the LitJson adapter both directly and through the framework's Utility.Json facade. Record
 * supplies a long field, an int field and a property for the round trip. The facade test installs
 * the helper process-wide, so the class derives from the base that resets such statics.
 */
using System;
using GameFramework;
using HotFix.Game;

namespace Main.Tests.Json
{
    public sealed class LitJsonHelperTests : MainStaticsTest
    {
        public sealed class Record
        {
            public long Big;
            public int Small;

            public string? Name { get; set; }
        }

        [Fact]
        public void Fields_and_properties_round_trip_with_integers_beyond_32_bits()
        {
            var helper = new LitJsonHelper();
            // 5000000000 exceeds the int maximum of 2147483647, so a detour through 32 bits would
            // corrupt it.
            string json = helper.ToJson(new Record { Big = 5000000000L, Small = 7, Name = "n" });
            Assert.Contains("5000000000", json, StringComparison.Ordinal);
            Record back = helper.ToObject<Record>(json);
            Assert.Equal(5000000000L, back.Big);
            Assert.Equal(7, back.Small);
            Assert.Equal("n", back.Name);
            // A number small enough for an int must still land in the long field.
            Assert.Equal(12L, helper.ToObject<Record>("{\"Big\":12}").Big);
        }

        [Fact]
        public void Mapping_to_a_runtime_type_is_not_supported_and_the_framework_wraps_it()
        {
            var direct = Assert.Throws<NotSupportedException>(() => new LitJsonHelper().ToObject(typeof(Record), "{}"));
            Assert.Equal("ToObject(Type objectType, string json)", direct.Message);

            Utility.Json.SetJsonHelper(new LitJsonHelper());
            var wrapped = Assert.Throws<GameFrameworkException>(() => Utility.Json.ToObject(typeof(Record), "{}"));
            Assert.StartsWith("Can not convert to object with exception '", wrapped.Message, StringComparison.Ordinal);
            Assert.Contains("ToObject(Type objectType, string json)", wrapped.Message, StringComparison.Ordinal);
            Assert.IsType<NotSupportedException>(wrapped.InnerException);
            // The generic overload keeps working through the same installed helper.
            Assert.Equal(3L, Utility.Json.ToObject<Record>("{\"Big\":3}").Big);
        }
    }
}
