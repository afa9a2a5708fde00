/*
 * Pins the text, equality and hash of ActorId and Address. An omitted third argument counts as 1,
 * so new ActorId(3, 4) prints "3:4:1" and differs from (3, 4, 2).
 */
namespace Tempo.Tests.Message
{
    public sealed class ActorIdTests
    {
        [Fact]
        public void Texts_equality_and_defaults()
        {
            Assert.Equal("3:4:1", new ActorId(3, 4).ToString());
            Assert.Equal("-1:0", new Address(-1, 0).ToString());
            Assert.Equal(new ActorId(3, 4), new ActorId(new Address(3, 4)));
            Assert.True(new ActorId(3, 4) != new ActorId(3, 4, 2));
            // Equal numbers are not enough; the type must match too.
            Assert.False(new ActorId(3, 4).Equals((object)new Address(3, 4)));
            Assert.Equal(new ActorId(3, 4).GetHashCode(), new ActorId(new Address(3, 4), 1).GetHashCode());
            // The setters write through to Address, turning 1 and 2 into 9 and 8.
            ActorId id = new ActorId(1, 2, 3) { Process = 9, Fiber = 8 };
            Assert.Equal(new Address(9, 8), id.Address);

            // Registering again changes nothing.
            ActorId.RegisterFormatter();
            Address.RegisterFormatter();
        }
    }
}
