namespace Net.System
{
    /// <summary>Bit marks over a word block owned by the caller (often its own stack).</summary>
    internal unsafe sealed class BitHelper
    {
        private const byte MarkedBitFlag = 1;
        private const byte IntSize = 32;

        private readonly int m_length;
        private readonly int* m_arrayPtr;
        private readonly int[]? m_array;
        private readonly bool useStackAlloc;

        internal BitHelper(int* bitArrayPtr, int length)
        {
            m_arrayPtr = bitArrayPtr;
            m_length = length;
            useStackAlloc = true;
        }

        internal BitHelper(int[] bitArray, int length)
        {
            m_array = bitArray;
            m_length = length;
        }

        internal void MarkBit(int bitPosition)
        {
            int word = bitPosition / IntSize;
            if (word < m_length && bitPosition >= 0)
            {
                int mask = MarkedBitFlag << (bitPosition % IntSize);
                if (useStackAlloc)
                    m_arrayPtr[word] |= mask;
                else
                    m_array![word] |= mask;
            }
        }

        internal bool IsMarked(int bitPosition)
        {
            int word = bitPosition / IntSize;
            if (word < m_length && bitPosition >= 0)
            {
                int mask = MarkedBitFlag << (bitPosition % IntSize);
                return useStackAlloc ? (m_arrayPtr[word] & mask) != 0 : (m_array![word] & mask) != 0;
            }
            return false;
        }

        internal static int ToIntArrayLength(int n) => n > 0 ? (n - 1) / IntSize + 1 : 0;
    }
}
