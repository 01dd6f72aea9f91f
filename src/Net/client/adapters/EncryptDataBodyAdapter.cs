using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>
    /// Records enciphered with the password, no head and no check: a wrong password yields garbage records,
    /// which the record reader drops at the first bad flag or length.
    /// </summary>
    public class EncryptDataBodyAdapter : IPackageAdapter
    {
        public int HeadCount { get; set; }

        public int Password { get; set; } = PackageAdapterSettings.Password;

        public void Pack(ISegment stream)
        {
            AdapterChecks.CheckPassword(Password);
            int records = stream.Position, end = stream.Count;
            EncryptHelper.ToEncrypt(Password, stream.Buffer, records, end - records);
            stream.Position = end;
        }

        public bool Unpack(ISegment stream, int frame, int uid)
        {
            AdapterChecks.CheckPassword(Password);
            if (!AdapterChecks.TrySplit(stream, HeadCount, out _, out int records, out int end))
                return AdapterChecks.Refuse(uid);
            stream.Position = records;
            EncryptHelper.ToDecrypt(Password, stream.Buffer, records, end - records);
            return true;
        }
    }
}
