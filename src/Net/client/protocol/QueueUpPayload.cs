namespace Net.Share
{
    /// <summary>QueueUp (35): [varint players waiting][varint this player's place]. QueueCancellation (36) and ServerFull (37) are empty.</summary>
    public static class QueueUpPayload
    {
        public static byte[] Encode(int totalCount, int count)
        {
            var writer = new PayloadWriter(10);
            writer.WriteInt32(totalCount);
            writer.WriteInt32(count);
            return writer.ToArray();
        }

        public static bool TryDecode(byte[] buffer, int index, int count, out int totalCount, out int place)
        {
            var cursor = new PayloadCursor(buffer, index, count);
            place = 0;
            return cursor.TryReadInt32(out totalCount) && cursor.TryReadInt32(out place);
        }
    }
}
