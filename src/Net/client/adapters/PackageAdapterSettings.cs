using System;
using Net.Helper;

namespace Net.Adapter
{
    /// <summary>
    /// Settings of the package adapters. The password seeds the byte cipher of the enciphering adapters; each
    /// adapter takes the current value when it is created. Both ends of a connection must use the same value.
    /// The cipher only hides the bytes from casual view: anyone holding the client holds the password, and the
    /// key stream repeats for every frame, so it is obfuscation, not security.
    /// </summary>
    public static class PackageAdapterSettings
    {
        /// <summary>The password every adapter starts with unless the program sets another.</summary>
        public const int DefaultPassword = 758293146;

        static int password = DefaultPassword;

        /// <summary>The password new adapters take; at least 10000000.</summary>
        public static int Password
        {
            get => password;
            set
            {
                if (value < EncryptHelper.MinPassword)
                    throw new ArgumentException(AdapterChecks.PasswordTooSmall);
                password = value;
            }
        }
    }
}
