namespace Tempo
{
    /// <summary>
    /// Gives a message class its opcode. Opcodes must stay below 32768: the top bit of the wire's opcode word
    /// is the compression flag. Opcode 0 cannot be told apart from an unregistered type.
    /// </summary>
    public class MessageAttribute : BaseAttribute
    {
        public ushort Opcode { get; }

        public MessageAttribute(ushort opcode = 0)
        {
            Opcode = opcode;
        }
    }
}
